using Desktop;
using Engine.Frame;
using Engine.Scenes;
using Shell.Frame;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

using var player = new Player(new PlayerOptions
{
    PersistentDataPath = options.DataDir,
});
LoginScene.Register();
SceneManager.LoadScene(LoginScene.Name);
var frames = 0;
player.Run(() => options.Frames > 0 && frames++ >= options.Frames);
return 0;
