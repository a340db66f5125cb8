using Engine.Core;
using Shell.Frame;
using Shell.LaunchUi;
using Shell.Tests.Frame;

namespace Shell.Tests.Cover;

/// <summary>
/// A shell over the shipped layouts, fonts, language tables and packaged scripts, pointed at the
/// development update server serving the sample update content on a free loopback port.
/// </summary>
public abstract class LaunchTestBase : ShellTestBase
{
    private readonly LaunchServer _server;

    protected LaunchTestBase()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.CreateSymbolicLink(Path.Combine(ContentPath, "Fonts"), Path.Combine(shipped, "Fonts"));

        // The built-in layouts and art are linked one by one, so a test can add resources of its own beside them.
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(shipped, "Resources"), "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(ContentPath, "Resources", Path.GetRelativePath(Path.Combine(shipped, "Resources"), entry));
            if (Directory.Exists(entry))
            {
                Directory.CreateDirectory(target);
            }
            else
            {
                Directory.CreateSymbolicLink(target, entry);
            }
        }

        // Copied, not linked: tests write packaged scripts of their own there.
        CopyFolder(Path.Combine(shipped, "StreamingAssets"), Path.Combine(ContentPath, "StreamingAssets"));
        _server = LaunchServer.Start();
        DeploymentSettings.Current = new DeploymentSettings { UpdateServerDomain = _server.BaseUrl, UpdateServerIp = _server.BaseUrl };
    }

    protected LaunchServer Server => _server;

    protected static UIManager? UI => AppFacade.Instance.GetManager<UIManager>(ManagerName.UI);

    /// <summary>The cover shown now, or null.</summary>
    protected static CoverScene? Cover => UI?.CoverLayer?.GetComponent<CoverScene>();

    /// <summary>Boots and waits until the cover is shown.</summary>
    protected CoverScene BootToCover()
    {
        Boot();
        Player.WaitUntil(() => Cover != null, what: "the cover");
        Player.Step();
        return Cover!;
    }

    /// <summary>Waits until the scripts have started and the sample game shows its status line.</summary>
    protected Engine.UI.Text WaitForGame()
    {
        Player.WaitUntil(() => GameManager.initialize && GameObject.Find("StatusText") != null, what: "the hand-over");
        return GameObject.Find("StatusText")!.GetComponent<Engine.UI.Text>()!;
    }

    /// <summary>Presses and releases the pointer on the middle of a UI object, as a player's tap does.</summary>
    protected void Tap(GameObject target)
    {
        var corners = ((RectTransform)target.Transform).GetWorldCorners();
        var middle = new System.Numerics.Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        Engine.Input.InputState.Current.PointerDown(0, middle);
        Player.Step();
        Engine.Input.InputState.Current.PointerUp(0);
        Player.Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        _server.Dispose();
        GC.SuppressFinalize(this);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
