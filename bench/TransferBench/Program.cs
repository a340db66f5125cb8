using System.Diagnostics;
using System.Globalization;
using Engine.Tests.Networking;
using TransferBench;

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
const int Rounds = 3;
var work = Path.Combine(Path.GetTempPath(), "kq-transfer-bench-" + Environment.ProcessId);
Directory.CreateDirectory(work);
try
{
    Console.WriteLine("generating test files in " + work);
    var small = TestData.RandomFile(work, "dl-128.bin", 128 * MiB);
    var large = TestData.RandomFile(work, "dl-512.bin", 512 * MiB);
    var smallZip = TestData.MixedArchive(work, "mixed-75.zip", 75, 500);
    var largeZip = TestData.MixedArchive(work, "mixed-300.zip", 300, 2000);
    using var serverProcess = StartServer(work, out var baseUrl);
    using var shell = new ShellHost(Path.Combine(work, "data"));
    var target = Path.Combine(work, "data", "download.bin");

    // Warm both sides up (JIT, connections, page cache) before anything is timed.
    Run("curl", "-s", "-f", "-o", target + ".warm", baseUrl + "/disk/dl-128.bin");
    File.Delete(target + ".warm");
    Console.WriteLine("warm-up download: " + shell.Download(baseUrl + "/disk/dl-128.bin", target, 128 * MiB).ToString("0.000", CultureInfo.InvariantCulture) + " s");

    Console.WriteLine();
    Console.WriteLine("shell stepped at 1 ms per frame; ratio = peer seconds / shell seconds, best of " + Rounds);
    Console.WriteLine("operation                     peer s    shell s   ratio  goal");

    // Download: best of three rounds each, alternating, into a file removed before every run.
    var (curl, ours) = BestOf(
        () => Timed(() => { File.Delete(target); Run("curl", "-s", "-f", "-o", target, baseUrl + "/disk/dl-512.bin"); }),
        () => { File.Delete(target); return shell.Download(baseUrl + "/disk/dl-512.bin", target, 512 * MiB); });
    Report("download 512 MiB vs curl", curl, ours, 0.9);

    var digest = Run("md5sum", large).Split(' ')[0];
    var (md5sum, ourMd5) = BestOf(() => Timed(() => Run("md5sum", large)), () => shell.CheckMd5(large, digest));
    Report("MD5 512 MiB vs md5sum", md5sum, ourMd5, 0.9);

    var unzipFolder = Path.Combine(work, "unzip");
    var ourFolder = Path.Combine(work, "extract");
    var (unzip, ourUnzip) = BestOf(
        () => { Clear(unzipFolder); return Timed(() => Run("unzip", "-q", "-o", largeZip, "-d", unzipFolder)); },
        () => { Clear(ourFolder); return shell.Extract(largeZip, ourFolder); });
    Report("extract " + TestData.Content(largeZip) / MiB + " MiB vs unzip", unzip, ourUnzip, 0.8);

    // The launch runs at 30 frames per second: bodies are handed over once per frame and the digest check
    // hashes 16 ms per frame, so both are bounded by the frame rate there; shown for reference.
    shell.FrameSeconds = 1.0 / 30;
    File.Delete(target);
    Report("download 512 MiB at 30 fps", curl, shell.Download(baseUrl + "/disk/dl-512.bin", target, 512 * MiB), null);
    Report("MD5 512 MiB at 30 fps", md5sum, shell.CheckMd5(large, digest), null);
    shell.FrameSeconds = 0.001;

    Console.WriteLine();
    Console.WriteLine("memory of the shell during the operation (resident peak above the start, managed bytes allocated)");
    Memory("download 128 MiB", () => { File.Delete(target); shell.Download(baseUrl + "/disk/dl-128.bin", target, 128 * MiB); });
    Memory("download 512 MiB", () => { File.Delete(target); shell.Download(baseUrl + "/disk/dl-512.bin", target, 512 * MiB); });
    Memory("MD5 128 MiB", () => shell.CheckMd5(small, Run("md5sum", small).Split(' ')[0]));
    Memory("MD5 512 MiB", () => shell.CheckMd5(large, digest));
    Memory("extract " + TestData.Content(smallZip) / MiB + " MiB", () => { Clear(ourFolder); shell.Extract(smallZip, ourFolder); });
    Memory("extract " + TestData.Content(largeZip) / MiB + " MiB", () => { Clear(ourFolder); shell.Extract(largeZip, ourFolder); });
    serverProcess.StandardInput.Close();
    serverProcess.WaitForExit(5000);
    return 0;
}
finally
{
    Directory.Delete(work, recursive: true);
}

static (double Peer, double Ours) BestOf(Func<double> peer, Func<double> ours)
{
    double bestPeer = double.MaxValue, bestOurs = double.MaxValue;
    for (var round = 0; round < Rounds; round++)
    {
        bestPeer = Math.Min(bestPeer, peer());
        bestOurs = Math.Min(bestOurs, ours());
    }

    return (bestPeer, bestOurs);
}

static void Report(string what, double peer, double ours, double? goal)
{
    var ratio = peer / ours;
    var verdict = goal is { } g ? string.Create(CultureInfo.InvariantCulture, $">= {g:0.0} {(ratio >= g ? "met" : "MISSED")}") : "(reference)";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-28} {peer,7:0.000}  {ours,8:0.000}  {ratio,6:0.00}  {verdict}"));
}

static void Memory(string what, Action run)
{
    using var memory = PeakMemory.Start();
    run();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {what,-22} peak +{(memory.Peak - memory.Baseline) / (double)MiB,7:0.0} MiB   allocated {memory.Allocated / (double)MiB,7:0.0} MiB"));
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

static string Run(string tool, params string[] arguments)
{
    using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true })
        ?? throw new InvalidOperationException(tool + " did not start");
    var output = process.StandardOutput.ReadToEnd();
    process.WaitForExit();
    if (process.ExitCode != 0)
    {
        throw new InvalidOperationException(tool + " failed with exit code " + process.ExitCode);
    }

    return output;
}

static Process StartServer(string folder, out string baseUrl)
{
    var process = Process.Start(new ProcessStartInfo(Environment.ProcessPath!, ["serve", folder])
    {
        RedirectStandardOutput = true,
        RedirectStandardInput = true,
    }) ?? throw new InvalidOperationException("the server did not start");
    baseUrl = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server said nothing");
    return process;
}
