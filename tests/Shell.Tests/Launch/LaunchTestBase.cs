using ContentTool.Serving;
using Engine.Core;
using Engine.Frame;
using Engine.Logging;
using Engine.Scenes;
using Engine.Testing;
using Shell.Frame;
using Shell.LaunchUi;
using Shell.Tests.ContentTool;
using Shell.Update;

namespace Shell.Tests.Launch;

/// <summary>
/// The whole launch, headless, against the content tool's update server on loopback: real packed stages,
/// real downloads, extraction and Lua, the shipped layouts and language tables. A "launch" is one process
/// over a data folder that survives <see cref="Relaunch"/>, the way a phone keeps its data between runs.
/// </summary>
public abstract class LaunchTestBase : IDisposable
{
    /// <summary>What the first stage's entry script logs when it runs: proof that the downloaded script runs.</summary>
    protected const string UpdatedGameMarker = "Game from the first-stage update";

    /// <summary>An entry script that logs <see cref="UpdatedGameMarker"/> and the versions it sees.</summary>
    protected const string UpdatedGame = """
        Game = {}
        function Game.OnInitOK() Util.Log("Game from the first-stage update") end
        function Game.FirstLaunch() Util.Log("Game.FirstLaunch") end
        """;

    private static readonly TimeSpan NetworkTimeout = TimeSpan.FromSeconds(30);
    private readonly string _dataPath = Path.Combine(Path.GetTempPath(), "kq-launch-" + Guid.NewGuid().ToString("N"));
    private readonly List<UpdateServer> _servers = [];
    private readonly List<PackedContent> _contents = [];
    private DeploymentSettings _settings = new()
    {
        EncryptKey = "KqTestConfigKey1",
        EncryptVector = Convert.FromHexString("00112233445566778899aabbccddeeff"),
    };

    protected LaunchTestBase()
    {
        Directory.CreateDirectory(_dataPath);
        ProcessState.ResetForTests();
        DeploymentSettings.Current = _settings;
        Player = NewPlayer();
    }

    protected HeadlessPlayer Player { get; private set; }

    protected static AppFacade Facade => AppFacade.Instance;

    protected static UIManager? Ui => Facade.GetManager<UIManager>(ManagerName.UI);

    protected static UpdateManager? First => Facade.GetManager<UpdateManager>(ManagerName.Update);

    protected static SecondUpdateManager? Second => Facade.GetManager<SecondUpdateManager>(ManagerName.SecondUpdate);

    protected static CoverScene? Cover => Ui?.CoverLayer?.GetComponent<CoverScene>();

    protected static UpdateNetworkErrorLayer? ErrorDialog => Ui?.NetworkErrorLayer?.GetComponent<UpdateNetworkErrorLayer>();

    protected static DownloadConfirmLayer? ConfirmDialog => Ui?.DownloadConfirmLayerObject?.GetComponent<DownloadConfirmLayer>();

    /// <summary>The data folder's first-stage save root.</summary>
    protected string FirstRoot => Path.Combine(_dataPath, "kq", ".upd_first");

    /// <summary>The data folder's second-stage save root.</summary>
    protected string SecondRoot => Path.Combine(_dataPath, "kq", ".upd_second");

    /// <summary>The data folder of the shell ("kq" under the player's persistent folder).</summary>
    protected string ShellData => Path.Combine(_dataPath, "kq");

    /// <summary>
    /// Packs the stages from "stage/version/relative path" → text and serves them on a new loopback server.
    /// With <paramref name="point"/> (the default for the first server) the shell's settings point at it and
    /// trust its publisher key unless <paramref name="trustKey"/> is false.
    /// </summary>
    protected UpdateServer Serve(IReadOnlyDictionary<string, string> files, bool signed = true, bool trustKey = true, bool? point = null)
    {
        var content = PackedContent.Create(files, sign: false);
        _contents.Add(content);
        var server = UpdateServer.StartAsync(new UpdateServerOptions { ContentFolder = content.Content, Address = "127.0.0.1:0" })
            .GetAwaiter().GetResult();
        _servers.Add(server);

        // A signed release names the address it is served from, known once the server listens.
        content.Terms = content.Terms with { BaseUrl = server.Address.ToString() };
        if (signed)
        {
            content.Pack();
        }

        if (point ?? _servers.Count == 1)
        {
            var address = server.Address.ToString();
            _settings = _settings with
            {
                UpdateServerDomain = address,
                UpdateServerIp = address,
                UpdatePublicKey = trustKey ? content.Key.ExportPublicKey() : string.Empty,
            };
            DeploymentSettings.Current = _settings;
        }

        return server;
    }

    /// <summary>Points the shell's settings at another update server, trusting <paramref name="publicKey"/> (by default no key).</summary>
    protected void PointAt(string baseUrl, string publicKey = "")
    {
        _settings = _settings with { UpdateServerDomain = baseUrl, UpdateServerIp = baseUrl, UpdatePublicKey = publicKey };
        DeploymentSettings.Current = _settings;
    }

    /// <summary>The packed content behind the server started <paramref name="index"/>-th.</summary>
    protected PackedContent Content(int index = 0) => _contents[index];

    /// <summary>Loads the start scene; the boot shows the cover and the cover starts the first stage.</summary>
    protected void Launch()
    {
        LoginScene.Register();
        SceneManager.LoadScene(LoginScene.Name);
        Player.StepUntil(() => First != null && Cover != null, 10, "the cover screen");
    }

    /// <summary>Ends this process and starts a new one over the same data folder, then launches.</summary>
    protected void Relaunch()
    {
        Player.Dispose();
        ProcessState.ResetForTests();
        DeploymentSettings.Current = _settings;
        Player = NewPlayer();
        Launch();
    }

    /// <summary>Runs frames until the condition holds; the network and the worker thread need real time too.</summary>
    protected void RunUntil(Func<bool> condition, string what) => Player.WaitUntil(condition, NetworkTimeout, what);

    /// <summary>Runs until the scripts have been handed over.</summary>
    protected void RunToHandOver() => RunUntil(() => GameManager.initialize, "the hand-over to the scripts");

    /// <summary>Runs until the retry dialog shows and returns it.</summary>
    protected UpdateNetworkErrorLayer RunToErrorDialog()
    {
        RunUntil(() => ErrorDialog != null, "the retry dialog");
        Player.Step();
        return ErrorDialog!;
    }

    /// <summary>The requests a server answered, as "METHOD path".</summary>
    protected static string[] Served(UpdateServer server) =>
        server.Requests.Select(r => r.Method + " " + r.Path).ToArray();

    protected int Count(string line) => Player.LogLines().Count(l => l == line);

    protected string[] Logs(LogType? type = null) => Player.LogLines(type);

    public void Dispose()
    {
        Player.Dispose();
        ProcessState.ResetForTests();
        Debug.Enabled = true;
        foreach (var server in _servers)
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }

        foreach (var content in _contents)
        {
            content.Dispose();
        }

        try
        {
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (IOException)
        {
            // A file still open on a worker; the temp folder is cleaned by the system.
        }

        GC.SuppressFinalize(this);
    }

    private HeadlessPlayer NewPlayer() => new(dataPath: _dataPath);
}
