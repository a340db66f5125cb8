using Process = System.Diagnostics.Process;
using System.Globalization;
using ContentTool.Packing;
using ContentTool.Serving;
using Engine.Assets;
using Engine.Core;
using Engine.Drawing;
using Engine.Frame;
using Engine.Logging;
using Engine.Scenes;
using Shell.Frame;
using Shell.Frame.Boot;
using Shell.LaunchUi;
using LaunchBench;
using Shell.Update;
using Peers;

// Launch benchmark, in the window under Xvfb as players see it: the process's start to the cover's first
// frame against a bare Raylib program's first frame, the same headless, and a fresh install's whole update
// (the check, 100 MiB in two archives downloaded, verified and extracted, the hand-over to the downloaded
// Lua entry script) against curl + md5sum + unzip doing the same archives, all from nginx on loopback.
// Run it published with ReadyToRun code, as the program ships:
//   dotnet publish bench/LaunchBench -c Release -o build/launch-bench && build/launch-bench/LaunchBench
switch (args)
{
    case ["serve", var content]:
        return await Serve(content);
    case ["launch", var data, var mode]:
        return Launch(data, mode == "window");
    case ["raylib"]:
        return Bench.BareRaylib();
    case []:
        return Compare();
    default:
        Console.Error.WriteLine("usage: LaunchBench            (the whole comparison)");
        return 2;
}

// The content tool's update server in a process of its own, so that its work does not count as ours; it
// answers the checks, and nginx serves the archives the signed answers point at.
static async Task<int> Serve(string content)
{
    await using var server = await UpdateServer.StartAsync(new UpdateServerOptions { ContentFolder = content, Address = "127.0.0.1:0" });
    Console.WriteLine(server.Address);
    await Console.In.ReadToEndAsync();
    return 0;
}

// One launch of the shell as the desktop program runs it (real clock, the boot's frame rate), in the window
// or without one; times are from the start of this process, so they include the runtime's start and the JIT.
static int Launch(string data, bool window)
{
    const double Limit = 300;

    var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    double Elapsed() => (DateTime.UtcNow - started).TotalSeconds;
    var gameRan = false;
    var trace = Environment.GetEnvironmentVariable("BENCH_LOG") == "1";
    Debug.Enabled = trace;
    Debug.MessageReceived += (message, _, _) =>
    {
        gameRan |= message == Marker.Line;
        if (trace)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Elapsed():0.000} {message}"));
        }
    };

    // The window starts opening first, on a thread of its own, as the desktop program's does.
    IDrawingBackend drawing = window ? new RaylibDrawingBackend(new RaylibWindowOptions { Title = "LaunchBench", OpenOnThread = true }) : new NullDrawingBackend();

    // The compilation profile outlives each launch's data folder, as the program's outlives a player's data.
    StartUpWork.ProfileJit(Path.Combine(Path.GetDirectoryName(data)!, "jit-profile"));
    var content = Path.Combine(AppContext.BaseDirectory, "content");
    var resources = new ResourceStore(Path.Combine(content, "Resources"));
    _ = StartUpWork.Begin(resources, content);
    using var player = new Player(new PlayerOptions
    {
        PersistentDataPath = data,
        ContentPath = content,
        Resources = resources,
        Drawing = drawing,
    });
    player.Timing.TargetFrameRate = 60;
    double? cover = null;
    var probe = new GameObject("CoverProbe");
    GameObject.DontDestroyOnLoad(probe);
    probe.AddComponent<CoverProbe>().Drawn = () => cover = Elapsed();
    LoginScene.Register();
    SceneManager.LoadScene(LoginScene.Name);
    string? failure = null;
    player.Run(() =>
    {
        if (trace)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Elapsed():0.000} frame {player.Timing.FrameCount} at {player.Timing.TargetFrameRate} fps, {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled in {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms"));
        }

        var ui = AppFacade.Instance.GetManager<UIManager>(ManagerName.UI);
        if (ui?.NetworkErrorLayer?.GetComponent<UpdateNetworkErrorLayer>() is { } error)
        {
            failure = "the launch failed: " + error.TipText;
        }
        else if (Elapsed() > Limit)
        {
            failure = "no hand-over within " + Limit + " s (step " + AppConst.CurLaunchStep + ")";
        }

        return GameManager.initialize || failure != null;
    });
    var handOver = Elapsed();
    if (failure != null || !gameRan || cover == null)
    {
        Console.Error.WriteLine(failure ?? (cover == null ? "no cover was shown" : "the downloaded entry script did not run"));
        return 1;
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{cover.Value:R} {handOver:R}"));
    return 0;
}

static int Compare()
{
    // Nine rounds: the window start swings by tens of milliseconds from run to run on a shared machine.
    const int Rounds = 9;
    const int FilesPerArchive = 20;
    const int FileBytes = 5 * (1 << 19);
    if (!Bench.HasDisplay())
    {
        // The window runs need a screen: the whole comparison runs again under a virtual one.
        return Bench.UnderXvfb();
    }

    if (!PeerTool.Ensure(("curl", "curl"), ("md5sum", "coreutils"), ("unzip", "unzip"), ("sync", "coreutils")))
    {
        return 2;
    }

    var work = Path.Combine(Path.GetTempPath(), "kq-launch-bench-" + Environment.ProcessId);
    Directory.CreateDirectory(work);
    try
    {
        Console.WriteLine("packing a 100 MiB update of two archives in " + work);
        var source = Path.Combine(work, "source");
        Bench.WriteRandomFiles(Path.Combine(source, "first", "2"), FilesPerArchive, FileBytes, seed: 2);
        Bench.WriteRandomFiles(Path.Combine(source, "first", "3"), FilesPerArchive, FileBytes, seed: 3);
        Directory.CreateDirectory(Path.Combine(source, "first", "2", "lua", "Logic"));
        File.WriteAllText(Path.Combine(source, "first", "2", "lua", "Logic", "Game.lua"), Marker.Script);
        using var key = UpdateSignature.Generate();
        var content = Path.Combine(work, "content");
        Directory.CreateDirectory(content);

        // The signed release names the address its archives are served from: nginx's, over the packed folder.
        using var archives = StaticServer.Start(content);
        var terms = new ReleaseTerms { BaseUrl = archives.BaseUrl, Builds = SignedSample.DesktopBuilds };
        var release = StagePacker.Pack(UpdateStage.First, Path.Combine(source, "first"), content, key, terms);
        StagePacker.Pack(UpdateStage.Second, Path.Combine(source, "second"), content, key, terms);
        var total = release.Archives.Sum(a => a.Size);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"archives: {string.Join(", ", release.Archives.Select(a => a.File))}, {total / (double)(1 << 20):0.0} MiB"));
        using var checks = Bench.StartChild(["serve", content], out var checkUrl);
        var environment = new Dictionary<string, string>
        {
            ["KQ_UPDATE_SERVER_DOMAIN"] = checkUrl,
            ["KQ_UPDATE_SERVER_IP"] = checkUrl,
            ["KQ_UPDATE_PUBLIC_KEY"] = key.ExportPublicKey(),
        };
        var data = Path.Combine(work, "data");
        var peerFolder = Path.Combine(work, "peer");

        // Warm both sides up (page cache, the servers, the display) before anything is timed.
        Bench.Peer(archives.BaseUrl, release, peerFolder);
        Bench.Shell(data, environment, window: true);
        Bench.Shell(data, environment, window: false);
        Bench.RaylibFirstFrame();

        var goals = new Goals();
        Console.WriteLine();
        Console.WriteLine("the median of " + Rounds + " paired rounds in alternating order; seconds from each process's start");
        Goals.Header("ratio");
        var windowLaunches = new List<(double Cover, double HandOver)>();
        var window = Goals.Paired(
            Rounds,
            Bench.RaylibFirstFrame,
            () =>
            {
                var launch = Bench.Shell(data, environment, window: true);
                windowLaunches.Add(launch);
                return launch.Cover;
            });
        goals.AtMost("cover's first frame in the window / bare Raylib's", window.Peer, window.Ours, 1 / window.Ratio, 1.25);

        var headless = Goals.Median(Enumerable.Range(0, Rounds).Select(_ => Bench.Shell(data, environment, window: false).Cover).ToList());
        goals.AtMost("cover's first frame headless, seconds", 0, headless, headless, 0.25);

        // The update runs from the cover's first frame (which starts the check) to the hand-over.
        var update = Goals.Paired(
            Rounds,
            () => Bench.Peer(archives.BaseUrl, release, peerFolder),
            () =>
            {
                var launch = Bench.Shell(data, environment, window: true);
                return launch.HandOver - launch.Cover;
            });
        goals.AtMost("update in the window / curl+md5sum+unzip", update.Peer, update.Ours, 1 / update.Ratio, 0.8);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"(reference: the whole launch in the window, start to hand-over, {Goals.Median(windowLaunches.Select(l => l.HandOver).ToList()):0.000} s)"));
        checks.StandardInput.Close();
        checks.WaitForExit(5000);
        Console.WriteLine("load: " + PeerTool.Run("uptime").Trim());
        return goals.Finish();
    }
    finally
    {
        Directory.Delete(work, recursive: true);
    }
}
