using Engine.Frame;
using Engine.Logging;
using Engine.Scenes;
using Engine.Testing;
using Shell.Frame;
using Shell.Frame.Boot;
using Shell.ScriptBridge;

namespace Shell.Tests.Frame;

/// <summary>
/// A headless player over a throwaway content folder and data folder, with the shell's process-wide state
/// reset as a freshly started program sees it and the start scene registered. Both folders survive
/// <see cref="Restart"/>, the way a phone keeps its data between runs. Disposing ends the player and
/// stops what the shell left running.
/// </summary>
public abstract class ShellTestBase : IDisposable
{
    protected ShellTestBase()
    {
        ProcessState.ResetForTests();
        ContentPath = Path.Combine(Path.GetTempPath(), "shell-content-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Path.GetTempPath(), "shell-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentPath);
        Directory.CreateDirectory(DataPath);
        Player = NewPlayer();
    }

    protected string ContentPath { get; }

    /// <summary>The player's persistent data folder.</summary>
    protected string DataPath { get; }

    protected HeadlessPlayer Player { get; private set; }

    protected static AppFacade Facade => AppFacade.Instance;

    protected static GameManager? Game => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game);

    /// <summary>Loads the start scene and steps until the managers are registered.</summary>
    protected void Boot()
    {
        SceneManager.LoadScene(LoginScene.Name);
        Player.StepUntil(() => Game != null, 10, "the managers' registration");
    }

    /// <summary>Writes a packaged script (under the content folder's packaged data).</summary>
    protected void WritePackaged(string relative, string source) => Write(Util.PackagePath + ScriptFolders.LuaFolder + relative, source);

    /// <summary>Writes a script into the first or second update stage's folder.</summary>
    protected static void WriteUpdate(bool firstStage, string relative, string source) =>
        Write((firstStage ? Util.LUA_HOTFIX_PATH : Util.SECOND_HOTFIX_PATH) + ScriptFolders.LuaFolder + relative, source);

    protected string[] Logs(LogType? type = null) => Player.LogLines(type);

    protected int Count(string line) => Player.LogLines().Count(l => l == line);

    protected virtual PlayerOptions Configure(PlayerOptions options) => options;

    /// <summary>Ends this process and starts a new one over the same folders, its state reset as a fresh program's.</summary>
    protected void Restart()
    {
        Player.Dispose();
        ProcessState.ResetForTests();
        Player = NewPlayer();
    }

    public virtual void Dispose()
    {
        Player.Dispose();
        ProcessState.ResetForTests();
        Debug.Enabled = true;
        foreach (var folder in new[] { ContentPath, DataPath })
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open on a worker; the temp folder is cleaned by the system.
            }
        }

        GC.SuppressFinalize(this);
    }

    private HeadlessPlayer NewPlayer()
    {
        var player = new HeadlessPlayer(contentPath: ContentPath, dataPath: DataPath, configure: Configure);
        LoginScene.Register();
        return player;
    }

    private static void Write(string path, string source)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }
}
