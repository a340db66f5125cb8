using Process = System.Diagnostics.Process;
using System.Globalization;
using ContentTool.Packing;
using ContentTool.Serving;
using Engine.Frame;
using Engine.Logging;
using Engine.Scenes;
using Shell.Frame;
using Shell.Frame.Boot;
using Shell.LaunchUi;
using LaunchBench;
using Shell.Update;

// Launch benchmark: a fresh install's whole launch (process start, cover, check, a 100 MiB update in two
// archives downloaded, verified and extracted, hand-over to the downloaded Lua entry script) against
// curl + md5sum + unzip doing the same archives from the same loopback server, in one run.
switch (args)
{
    case ["serve", var content]:
        return await Serve(content);
    case ["launch", var data]:
        return Launch(data);
    case []:
        return Compare();
    default:
        Console.Error.WriteLine("usage: LaunchBench            (the whole comparison)");
        return 2;
}

// The content tool's update server in a process of its own, so that its work does not count as ours.
static async Task<int> Serve(string content)
{
    await using var server = await UpdateServer.StartAsync(new UpdateServerOptions { ContentFolder = content, Address = "127.0.0.1:0" });
    Console.WriteLine(server.Address);
    await Console.In.ReadToEndAsync();
    return 0;
}

// One launch of the shell as the desktop program runs it (real clock, the boot's frame rate), without a
// window; times are from the start of this process, so they include the runtime's start and the JIT.
static int Launch(string data)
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
    using var player = new Player(new PlayerOptions
    {
        PersistentDataPath = data,
        ContentPath = Path.Combine(AppContext.BaseDirectory, "content"),
    });
    player.Timing.TargetFrameRate = 60;
    LoginScene.Register();
    SceneManager.LoadScene(LoginScene.Name);
    double? cover = null;
    string? failure = null;
    player.Run(() =>
    {
        var ui = AppFacade.Instance.GetManager<UIManager>(ManagerName.UI);
        cover ??= ui?.CoverLayer != null ? Elapsed() : null;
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
    const int Rounds = 3;
    const int FilesPerArchive = 20;
    const int FileBytes = 5 * (1 << 19);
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

        // The signed release names the address it is served from, so it is packed once the server listens.
        using var server = Bench.StartChild(["serve", content], out var baseUrl);
        var terms = new ReleaseTerms { BaseUrl = baseUrl, Builds = SignedSample.DesktopBuilds };
        var release = StagePacker.Pack(UpdateStage.First, Path.Combine(source, "first"), content, key, terms);
        StagePacker.Pack(UpdateStage.Second, Path.Combine(source, "second"), content, key, terms);
        var total = release.Archives.Sum(a => a.Size);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"archives: {string.Join(", ", release.Archives.Select(a => a.File))}, {total / (double)(1 << 20):0.0} MiB"));
        var environment = new Dictionary<string, string>
        {
            ["KQ_UPDATE_SERVER_DOMAIN"] = baseUrl,
            ["KQ_UPDATE_SERVER_IP"] = baseUrl,
            ["KQ_UPDATE_PUBLIC_KEY"] = key.ExportPublicKey(),
        };

        var bestPeer = double.MaxValue;
        var bestCover = double.MaxValue;
        var bestLaunch = double.MaxValue;
        var bestUpdate = double.MaxValue;
        for (var round = 0; round <= Rounds; round++)
        {
            // Round 0 warms both sides up (page cache, the server's JIT, connections) and is not counted.
            var peer = Bench.Peer(baseUrl, release, Path.Combine(work, "peer"));
            var (cover, launch) = Bench.Shell(Path.Combine(work, "data"), environment);
            if (round > 0)
            {
                bestPeer = Math.Min(bestPeer, peer);
                bestCover = Math.Min(bestCover, cover);
                bestLaunch = Math.Min(bestLaunch, launch);
                bestUpdate = Math.Min(bestUpdate, launch - cover);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{(round == 0 ? "warm-up" : "round " + round),-8} curl+md5sum+unzip {peer,6:0.000} s   shell: cover {cover,6:0.000} s, hand-over {launch,6:0.000} s"));
        }

        server.StandardInput.Close();
        server.WaitForExit(5000);
        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"best of {Rounds}: start to the cover's first frame      {bestCover,7:0.000} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"best of {Rounds}: start to the hand-over              {bestLaunch,7:0.000} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"best of {Rounds}: curl + md5sum + unzip, both archives {bestPeer,7:0.000} s"));
        // The update itself runs from the cover's first frame (which starts the check) to the hand-over.
        var update = bestUpdate / bestPeer;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio update (cover to hand-over) / peer sum: {update:0.00} (goal <= 1.20: {(update <= 1.2 ? "met" : "MISSED")})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ratio whole launch (start to hand-over) / peer sum: {bestLaunch / bestPeer:0.00} (reference: includes the runtime's start)"));
        return 0;
    }
    finally
    {
        Directory.Delete(work, recursive: true);
    }
}
