using ContentTool.Serving;
using Engine.Core;
using Engine.Scenes;
using Shell.Frame;
using Shell.Frame.Boot;
using Shell.LaunchUi;
using Shell.Tests.ContentTool;
using Shell.Tests.Frame;
using Shell.Update;

namespace Shell.Tests.Launch;

/// <summary>
/// The whole launch, headless, against the content tool's update server on loopback: real packed stages,
/// real downloads, extraction and Lua, the shipped layouts, fonts, language tables and packaged scripts.
/// The content folder is a throwaway copy of the shipped one, so a test can add resources and packaged
/// scripts of its own. A "launch" is one process over a data folder that survives <see cref="Relaunch"/>.
/// Each test serves what it needs: <see cref="ServeSample"/> for the sample update the program ships,
/// <see cref="Serve"/> for stages of its own.
/// </summary>
public abstract class LaunchTestBase : ShellTestBase
{
    /// <summary>What the first stage's entry script logs when it runs: proof that the downloaded script runs.</summary>
    protected const string UpdatedGameMarker = "Game from the first-stage update";

    /// <summary>An entry script that logs <see cref="UpdatedGameMarker"/> and the versions it sees.</summary>
    protected const string UpdatedGame = """
        Game = {}
        function Game.OnInitOK() Util.Log("Game from the first-stage update") end
        function Game.FirstLaunch() Util.Log("Game.FirstLaunch") end
        """;

    // Loopback transfers of a few kilobytes and a headless frame loop: seconds are plenty, with margin for a loaded machine.
    private static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(10);
    private readonly List<(UpdateServer Server, PackedContent Content)> _served = [];
    private DeploymentSettings _settings = new()
    {
        EncryptKey = "KqTestConfigKey1",
        EncryptVector = Convert.FromHexString("00112233445566778899aabbccddeeff"),
    };

    protected LaunchTestBase()
    {
        LinkShippedContent();
        DeploymentSettings.Use(_settings);
    }

    /// <summary>The server started first: the one the settings point at unless a test says otherwise.</summary>
    protected UpdateServer Server => _served[0].Server;

    protected static UIManager? UI => Facade.GetManager<UIManager>(ManagerName.UI);

    protected static UpdateManager? First => Facade.GetManager<UpdateManager>(ManagerName.Update);

    protected static SecondUpdateManager? Second => Facade.GetManager<SecondUpdateManager>(ManagerName.SecondUpdate);

    /// <summary>The cover shown now, or null.</summary>
    protected static CoverScene? Cover => UI?.CoverLayer?.GetComponent<CoverScene>();

    protected static UpdateNetworkErrorLayer? ErrorDialog => UI?.NetworkErrorLayer?.GetComponent<UpdateNetworkErrorLayer>();

    protected static DownloadConfirmLayer? ConfirmDialog => UI?.DownloadConfirmLayerObject?.GetComponent<DownloadConfirmLayer>();

    /// <summary>The data folder of the shell ("kq" under the player's persistent folder).</summary>
    protected string ShellData => Path.Combine(DataPath, "kq");

    /// <summary>The data folder's first-stage save root.</summary>
    protected string FirstRoot => Path.Combine(ShellData, ".upd_first");

    /// <summary>The data folder's second-stage save root.</summary>
    protected string SecondRoot => Path.Combine(ShellData, ".upd_second");

    /// <summary>
    /// Packs the stages from "stage/version/relative path" → text and serves them on a new loopback server.
    /// With <paramref name="point"/> (the default for the first server) the shell's settings point at it and
    /// trust its publisher key unless <paramref name="trustKey"/> is false.
    /// </summary>
    protected UpdateServer Serve(IReadOnlyDictionary<string, string> files, bool signed = true, bool trustKey = true, bool? point = null) =>
        Serve(PackedContent.Create(files, sign: false), signed, trustKey, point);

    /// <summary>Serves the sample update the program ships (unsigned, as the sample settings hold no key) and points the settings at it.</summary>
    protected UpdateServer ServeSample() =>
        Serve(PackedContent.FromFolder(Path.Combine(AppContext.BaseDirectory, "content", "updates"), sign: false), signed: false, trustKey: false, point: true);

    /// <summary>Points the shell's settings at another update server, trusting <paramref name="publicKey"/> (by default no key).</summary>
    protected void PointAt(string baseUrl, string publicKey = "")
    {
        _settings = _settings with { UpdateServerDomain = baseUrl, UpdateServerIp = baseUrl, UpdatePublicKey = publicKey };
        DeploymentSettings.Use(_settings);
    }

    /// <summary>The packed content behind the server started <paramref name="index"/>-th.</summary>
    protected PackedContent Content(int index = 0) => _served[index].Content;

    /// <summary>Leaves the first stage as an earlier update would: the updated game installed at <paramref name="version"/>.</summary>
    protected void InstallFirstStage(int version)
    {
        Directory.CreateDirectory(Path.Combine(FirstRoot, "lua", "Logic"));
        File.WriteAllText(Path.Combine(FirstRoot, "lua", "Logic", "Game.lua"), UpdatedGame);
        File.WriteAllText(Path.Combine(FirstRoot, "first_flist.txt"), version.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Loads the start scene; the boot shows the cover and the cover starts the first stage.</summary>
    protected void Launch()
    {
        SceneManager.LoadScene(LoginScene.Name);
        Player.StepUntil(() => First != null && Cover != null, 10, "the cover screen");
    }

    /// <summary>Launches and returns the cover once it has been drawn a first time.</summary>
    protected CoverScene BootToCover()
    {
        Launch();
        Player.Step();
        return Cover!;
    }

    /// <summary>Ends this process and starts a new one over the same data folder, then launches.</summary>
    protected void Relaunch()
    {
        Restart();
        DeploymentSettings.Use(_settings);
        Launch();
    }

    /// <summary>Runs frames until the condition holds; the network and the worker thread need real time too.</summary>
    protected void RunUntil(Func<bool> condition, string what) => Player.WaitUntil(condition, NetworkTimeout, what);

    /// <summary>Runs until the scripts have been handed over.</summary>
    protected void RunToHandOver() => RunUntil(() => GameManager.initialize, "the hand-over to the scripts");

    /// <summary>Runs until the scripts have started and the sample game shows its status line, and returns that line.</summary>
    protected Engine.UI.Text WaitForGame()
    {
        RunUntil(() => GameManager.initialize && GameObject.Find("StatusText") != null, "the sample game's status line");
        return GameObject.Find("StatusText")!.GetComponent<Engine.UI.Text>()!;
    }

    /// <summary>Runs until the retry dialog shows and returns it.</summary>
    protected UpdateNetworkErrorLayer RunToErrorDialog()
    {
        RunUntil(() => ErrorDialog != null, "the retry dialog");
        Player.Step();
        return ErrorDialog!;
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

    /// <summary>The requests a server answered, as "METHOD path".</summary>
    protected static string[] Served(UpdateServer server) =>
        server.Requests.Select(r => r.Method + " " + r.Path).ToArray();

    public override void Dispose()
    {
        base.Dispose();
        foreach (var (server, content) in _served)
        {
            server.DisposeAsync().AsTask().WaitAsync(NetworkTimeout).GetAwaiter().GetResult();
            content.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    private UpdateServer Serve(PackedContent content, bool signed, bool trustKey, bool? point)
    {
        var server = UpdateServer.StartAsync(new UpdateServerOptions { ContentFolder = content.Content, Address = "127.0.0.1:0" })
            .WaitAsync(NetworkTimeout).GetAwaiter().GetResult();
        _served.Add((server, content));

        // A signed release names the address it is served from, known once the server listens.
        content.Terms = content.Terms with { BaseUrl = server.Address.ToString() };
        if (signed)
        {
            content.Pack();
        }

        if (point ?? _served.Count == 1)
        {
            var address = server.Address.ToString();
            _settings = _settings with
            {
                UpdateServerDomain = address,
                UpdateServerIp = address,
                UpdatePublicKey = trustKey ? content.Key.ExportPublicKey() : string.Empty,
            };
            DeploymentSettings.Use(_settings);
        }

        return server;
    }

    // Fonts, settings and the sample update are linked; the built-in layouts and art one by one, so a test can
    // add resources of its own beside them; the packaged scripts are copied, as tests write their own there.
    private void LinkShippedContent()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            if (name is not ("Resources" or "StreamingAssets"))
            {
                Directory.CreateSymbolicLink(Path.Combine(ContentPath, name), entry);
            }
        }

        var resources = Path.Combine(shipped, "Resources");
        foreach (var entry in Directory.EnumerateFileSystemEntries(resources, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(ContentPath, "Resources", Path.GetRelativePath(resources, entry));
            if (Directory.Exists(entry))
            {
                Directory.CreateDirectory(target);
            }
            else
            {
                Directory.CreateSymbolicLink(target, entry);
            }
        }

        var scripts = Path.Combine(shipped, "StreamingAssets");
        foreach (var file in Directory.EnumerateFiles(scripts, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(ContentPath, "StreamingAssets", Path.GetRelativePath(scripts, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
