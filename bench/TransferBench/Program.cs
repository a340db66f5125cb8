using System.Diagnostics;
using System.Globalization;
using Engine.Networking;
using Shell.Frame;
using Shell.Transfer;
using TestSupport;
using TransferBench;
using static Peers.PeerTool;

// Transfer benchmark: the shell's download, MD5 check and extraction against curl, md5sum and unzip, on the
// same files and the same loopback server, in one run. Ratios above 1 mean the shell is faster.
if (args is ["serve", var served])
{
    // The server runs in a process of its own, so its memory does not count as ours.
    await using var server = ScriptedHttpServer.Start();
    server.DiskFolder = served;
    Console.WriteLine(server.BaseUrl);
    await Console.In.ReadToEndAsync();
    return 0;
}

const long MiB = 1 << 20;
if (args is ["memory", var operation, var source, var detail, var dataFolder])
{
    // One operation in a process of its own: its resident high-water mark is that operation's alone.
    using var host = new ShellHost(dataFolder) { FrameRate = AppConst.GameFrameRate };
    var atStart = PeakMemory.Resident();
    _ = operation switch
    {
        "download" => host.Download(source, Path.Combine(dataFolder, "download.bin"), long.Parse(detail, CultureInfo.InvariantCulture)),
        "md5" => host.CheckMd5(source, detail),
        "extract" => host.Extract(source, detail),
        _ => throw new ArgumentException("unknown operation " + operation),
    };
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{PeakMemory.Peak()} {atStart}"));
    return 0;
}

var rounds = args is ["--rounds", var n] ? int.Parse(n, CultureInfo.InvariantCulture) : 3;
foreach (var tool in new[] { "curl", "md5sum", "unzip" })
{
    if (!OnPath(tool))
    {
        Console.Error.WriteLine(tool + " is missing; install it first (apt-get install -y curl unzip coreutils)");
        return 2;
    }
}

var work = Path.Combine(Path.GetTempPath(), "kq-transfer-bench-" + Environment.ProcessId);
Directory.CreateDirectory(work);
Process? serverProcess = null;
try
{
    Console.WriteLine("generating test files in " + work);
    var small = TestData.RandomFile(work, "dl-128.bin", 128 * MiB);
    var large = TestData.RandomFile(work, "dl-512.bin", 512 * MiB);
    var smallZip = TestData.MixedArchive(work, "mixed-75.zip", 75, 2000);
    var largeZip = TestData.MixedArchive(work, "mixed-300.zip", 300, 2000);
    serverProcess = StartServer(work, out var baseUrl);
    using var shell = new ShellHost(Path.Combine(work, "data"));
    var target = Path.Combine(work, "data", "download.bin");
    var peerTarget = Path.Combine(work, "curl.bin");
    var unzipFolder = Path.Combine(work, "unzip");
    var ourFolder = Path.Combine(work, "extract");
    var largeDigest = Run("md5sum", large).Split(' ')[0];
    var smallDigest = Run("md5sum", small).Split(' ')[0];

    // Warm both sides up (JIT, connections, page cache) before anything is timed.
    shell.FrameRate = AppConst.GameFrameRate;
    Run("curl", "-s", "-f", "-o", peerTarget, baseUrl + "/disk/dl-128.bin");
    File.Delete(target);
    shell.Download(baseUrl + "/disk/dl-128.bin", target, 128 * MiB);
    shell.CheckMd5(small, smallDigest);
    Clear(ourFolder);
    shell.Extract(smallZip, ourFolder);

    // The shell hands bodies over once per frame and hashes 16 ms per frame, so its speed depends on the
    // frame rate it runs at. The goals hold at the game's rate; the launch screens' lower rate is shown too,
    // with the ceiling that rate sets.
    Console.WriteLine();
    Console.WriteLine("ratio = peer seconds / shell seconds, median of " + rounds + " alternating rounds");
    foreach (var frameRate in new[] { AppConst.GameFrameRate, AppConst.CoverFrameRate })
    {
        shell.FrameRate = frameRate;
        var judged = frameRate == AppConst.GameFrameRate;
        Console.WriteLine();
        Console.WriteLine(judged
            ? frameRate + " frames per second (the game's rate; the goals apply here)"
            : string.Create(CultureInfo.InvariantCulture, $"{frameRate} frames per second (launch screens, for reference: at most {WebRequest.RingPieces * CustomDownloadHandler.ReceiveBufferSize / MiB} MiB of body and 16 ms of hashing per frame)"));
        Console.WriteLine("operation                      peer s   shell s   ratio  goal");
        var (curl, ours) = MedianOf(
            rounds,
            () => { File.Delete(peerTarget); return Timed(() => Run("curl", "-s", "-f", "-o", peerTarget, baseUrl + "/disk/dl-512.bin")); },
            () => { File.Delete(target); return shell.Download(baseUrl + "/disk/dl-512.bin", target, 512 * MiB); });
        Report("download 512 MiB vs curl", curl, ours, judged ? 0.9 : null);

        var (md5sum, ourMd5) = MedianOf(rounds, () => Timed(() => Run("md5sum", large)), () => shell.CheckMd5(large, largeDigest));
        Report("MD5 512 MiB vs md5sum", md5sum, ourMd5, judged ? 0.9 : null);

        var (unzip, ourUnzip) = MedianOf(
            rounds,
            () => { Clear(unzipFolder); return Timed(() => Run("unzip", "-q", "-o", largeZip, "-d", unzipFolder)); },
            () => { Clear(ourFolder); return shell.Extract(largeZip, ourFolder); });
        Report("extract " + TestData.Content(largeZip) / MiB + " MiB vs unzip", unzip, ourUnzip, judged ? 0.8 : null);
    }

    Console.WriteLine();
    Console.WriteLine("memory: one process per operation at " + AppConst.GameFrameRate + " frames per second; resident high-water mark, and its rise over the process before the operation");
    var memoryData = Path.Combine(work, "memory");
    Memory("download 128 MiB", "download", baseUrl + "/disk/dl-128.bin", (128 * MiB).ToString(CultureInfo.InvariantCulture));
    Memory("download 512 MiB", "download", baseUrl + "/disk/dl-512.bin", (512 * MiB).ToString(CultureInfo.InvariantCulture));
    Memory("MD5 128 MiB", "md5", small, smallDigest);
    Memory("MD5 512 MiB", "md5", large, largeDigest);
    Memory("extract " + TestData.Content(smallZip) / MiB + " MiB", "extract", smallZip, ourFolder);
    Memory("extract " + TestData.Content(largeZip) / MiB + " MiB", "extract", largeZip, ourFolder);

    void Memory(string what, string operation, string source, string detail)
    {
        Clear(memoryData);
        Clear(ourFolder);
        var figures = RunSelf("memory", operation, source, detail, memoryData).Trim().Split(' ');
        var peak = long.Parse(figures[0], CultureInfo.InvariantCulture);
        var atStart = long.Parse(figures[1], CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-22} peak {peak / (double)MiB,6:0.0} MiB   rise {(peak - atStart) / (double)MiB,5:0.0} MiB"));
    }

    return 0;
}
finally
{
    StopServer(serverProcess);
    Directory.Delete(work, recursive: true);
}

static (double Peer, double Ours) MedianOf(int rounds, Func<double> peer, Func<double> ours)
{
    var peers = new List<double>();
    var ourTimes = new List<double>();
    for (var round = 0; round < rounds; round++)
    {
        peers.Add(peer());
        ourTimes.Add(ours());
    }

    return (Median(peers), Median(ourTimes));
}

static double Median(List<double> values)
{
    values.Sort();
    var middle = values.Count / 2;
    return values.Count % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2;
}

static void Report(string what, double peer, double ours, double? goal)
{
    var ratio = peer / ours;
    var verdict = goal is { } g ? string.Create(CultureInfo.InvariantCulture, $">= {g:0.0} {(ratio >= g ? "met" : "MISSED")}") : "-";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-28} {peer,8:0.000}  {ours,8:0.000}  {ratio,6:0.00}  {verdict}"));
}

static double Timed(Action run)
{
    var watch = Stopwatch.StartNew();
    run();
    return watch.Elapsed.TotalSeconds;
}

static void Clear(string folder)
{
    if (Directory.Exists(folder))
    {
        Directory.Delete(folder, recursive: true);
    }
}

static bool OnPath(string tool) =>
    (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(folder => File.Exists(Path.Combine(folder, tool)));

// This same program in another mode, whether it was started as its own executable or through "dotnet".
static ProcessStartInfo Self(params string[] arguments)
{
    var host = Environment.ProcessPath!;
    return Path.GetFileNameWithoutExtension(host) == "dotnet"
        ? new ProcessStartInfo(host, [typeof(ShellHost).Assembly.Location, .. arguments])
        : new ProcessStartInfo(host, arguments);
}

static string RunSelf(params string[] arguments)
{
    var start = Self(arguments);
    return Run(start.FileName, [.. start.ArgumentList]);
}

static Process StartServer(string folder, out string baseUrl)
{
    var start = Self("serve", folder);
    start.RedirectStandardOutput = true;
    start.RedirectStandardInput = true;
    var process = Process.Start(start) ?? throw new InvalidOperationException("the server did not start");
    baseUrl = process.StandardOutput.ReadLine() ?? string.Empty;
    if (!baseUrl.StartsWith("http://", StringComparison.Ordinal))
    {
        StopServer(process);
        throw new InvalidOperationException("the server did not start: " + baseUrl);
    }

    return process;
}

// The server ends when its input closes; one that does not is stopped by its own process id.
static void StopServer(Process? process)
{
    if (process == null)
    {
        return;
    }

    process.StandardInput.Close();
    if (!process.WaitForExit(5000))
    {
        process.Kill();
    }

    process.Dispose();
}
