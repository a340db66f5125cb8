using Desktop;
using Engine.Assets;
using Engine.Drawing;
using Engine.Frame;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Engine.Scenes;
using Shell.Frame;
using Shell.Frame.Boot;

// Ctrl+C and a termination request (a session logging out) take the same way out as the window's close
// button: quit notices run and preferences are saved. Caught from the first line on: one that comes while
// the program starts (the server, the window) is kept for the player.
using var quitSignal = QuitSignal.Install();
DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

// Every message of the engine's log also goes to the log file in the data folder, with its time and level:
// the boot turns console output off, and the file is where a warning can still be found afterwards.
LogFile? logFile = null;
try
{
    logFile = new LogFile(Path.Combine(options.DataDir, LogFolder, LogFileName), new SystemClock());
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("no log file in " + options.DataDir + ": " + e.Message);
}

using var log = logFile;

// The window opens first, on a thread of its own: the rest of the start runs meanwhile. It opens hidden and
// shows with the first picture, so a start that ends early (a port in use) shows nothing.
var windowSize = new WindowSizeFile(Path.Combine(options.DataDir, WindowSizeFile.FileName));
IDrawingBackend drawing;
IInputSource input;
if (options.Headless)
{
    drawing = new NullDrawingBackend();
    input = new NullInputSource();
    if (options.Screenshot != null)
    {
        Debug.LogWarning("--screenshot needs a window; nothing is drawn with --headless");
    }
}
else
{
    try
    {
        // The last size the player left the window at, or the layouts' reference size; either shrunk to fit the monitor.
        var size = windowSize.Read() ?? (1280, 720);
        drawing = new RaylibDrawingBackend(new RaylibWindowOptions
        {
            Width = size.Width,
            Height = size.Height,
            FitMonitor = true,
            OpenOnThread = true,
            Title = "KqShell",
            LastFrameScreenshot = options.Screenshot,
        });
    }
    catch (WindowNotOpenedException e)
    {
        Console.Error.WriteLine(NoWindow(e));
        return 1;
    }

    input = new RaylibInputSource();
}

// Closed on every way out, also one before the player exists: a window still opening is not left to the
// process's exit, which would tear the GL driver down under the thread that sets it up.
using var window = drawing;

StartUpWork.ProfileJit(JitProfileFolder());

// The launch screens' layouts and pictures, the fonts and the Lua runtime load on pool threads from here on,
// while the development server starts and the window opens.
var content = Path.Combine(AppContext.BaseDirectory, "content");
var resources = new ResourceStore(Path.Combine(content, "Resources"));
_ = StartUpWork.Begin(resources, content);
if (options.Port is { } port)
{
    DeploymentSettings.Use(DevelopmentServer.WithPort(DeploymentSettings.Current, port));
}

// The server starts before the first frame, so a port in use ends the program while the window is still hidden.
DevelopmentServer? startedServer;
try
{
    startedServer = DevelopmentServer.StartForSettings(DeploymentSettings.Current, Environment.GetEnvironmentVariable,
        Path.Combine(options.DataDir, DevelopmentKeyFolder));
}
catch (ContentTool.Serving.AddressInUseError e)
{
    Console.Error.WriteLine(DevelopmentServer.InUseMessage(e));
    return 1;
}

using var developmentServer = startedServer;
if (developmentServer?.PublicKey is { } developmentKey && DeploymentSettings.Current.UpdatePublicKey.Length == 0)
{
    // Settings without a key of their own trust the development key for this run, so the sample's updates
    // are verified end to end as a deployed shell verifies its publisher's.
    DeploymentSettings.Use(DeploymentSettings.Current with { UpdatePublicKey = developmentKey });
    Console.WriteLine("updates: verified with the development key");
}

if (DeploymentSettings.Current.UpdatePublicKey.Length == 0)
{
    Console.WriteLine("warning: updates are not authenticated: no publisher public key in the settings (updatePublicKey or KQ_UPDATE_PUBLIC_KEY); any update server that answers can change the game's scripts");
}

using var player = new Player(new PlayerOptions
{
    PersistentDataPath = options.DataDir,
    ContentPath = content,
    Resources = resources,
    IsEditor = options.Development,
    Drawing = drawing,
    Input = input,
    SystemLanguage = options.Language ?? SystemLanguageReader.FromCulture(System.Globalization.CultureInfo.CurrentUICulture),
});

quitSignal.AttachTo(player.RequestQuit);
player.Timing.TargetFrameRate = 60;
LoginScene.Register();
SceneManager.LoadScene(LoginScene.Name);
var frames = 0;
try
{
    player.Run(() => options.Frames > 0 && frames++ >= options.Frames);
}
catch (WindowNotOpenedException e)
{
    // A window that opens on its own thread reports a failure with the first frame that draws.
    Console.Error.WriteLine(NoWindow(e));
    return 1;
}

if (drawing is RaylibDrawingBackend shownWindow && !player.IsPaused)
{
    windowSize.Write(shownWindow.ScreenSize);
}

return 0;

/// <summary>The desktop program.</summary>
internal static partial class Program
{
    /// <summary>The log file's folder inside the data folder.</summary>
    public const string LogFolder = "logs";

    /// <summary>The log file's name; older files are "kqshell.1.log" and "kqshell.2.log".</summary>
    public const string LogFileName = "kqshell.log";

    private static string NoWindow(WindowNotOpenedException e) => e.Message + "; use --headless to run without a window";

    // What the start compiles is a fact of the program on this machine, not of a player's data: it is kept
    // in the user's cache folder.
    private static string JitProfileFolder() =>
        Path.Combine(Environment.GetEnvironmentVariable("XDG_CACHE_HOME") is { Length: > 0 } cache ? cache
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache"), "kq");

    /// <summary>The development server's signing key pair, in the data folder beside the shell's own folder, out of the update folders' reach.</summary>
    public const string DevelopmentKeyFolder = "dev-update-key";
}
