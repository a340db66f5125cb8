/*
 * Times the shell's transfer operations against command-line tools and turns the results into an
 * exit code. A normal run generates files in a scratch folder, serves them through nginx, warms
 * up, then measures each operation with Goals.Paired and collects the verdicts in one Goals
 * object. For the memory row the program starts itself again with "memory" as first argument; that
 * child downloads one file and prints its peak for the parent to parse.
 */
using System.Globalization;
using Shell.Frame;
using TransferBench;
using Peers;
using static Peers.PeerTool;

// Transfer benchmark: the shell's download, resume, MD5 check and extraction against curl, curl -C -,
// md5sum, bsdtar and unzip, on the same files from the same nginx on loopback, in one run, at the launch
// screens' frame rate (the update runs there). Ratios above 1 mean the shell is faster.
const long MiB = 1 << 20;
var frameRate = AppConst.CoverFrameRate;
if (args is ["memory", var url, var size, var dataFolder])
{
    // One download in a process of its own: its resident high-water mark is that download's alone.
    using var host = new ShellHost(dataFolder) { FrameRate = frameRate };
    host.Download(url, Path.Combine(dataFolder, "download.bin"), long.Parse(size, CultureInfo.InvariantCulture));
    // The parent parses the child's whole standard output as one number, so another line printed
    // there in this mode would make it throw.
    Console.WriteLine(PeakMemory.Peak().ToString(CultureInfo.InvariantCulture));
    return 0;
}

// Arguments of another shape fall back to 5 rounds. The count must be at least 1, because the
// median of an empty list throws.
var rounds = args is ["--rounds", var n] ? int.Parse(n, CultureInfo.InvariantCulture) : 5;
// Exit code 2 means the tools could not be had, apart from the 1 that Finish returns for a missed
// goal.
if (!Ensure(("curl", "curl"), ("md5sum", "coreutils"), ("unzip", "unzip"), ("bsdtar", "libarchive-tools"), ("sync", "coreutils")))
{
    return 2;
}

// The process id keeps simultaneous runs apart; the generators create their files as new and throw
// if one exists.
var work = Path.Combine(Path.GetTempPath(), "kq-transfer-bench-" + Environment.ProcessId);
var served = Path.Combine(work, "served");
Directory.CreateDirectory(served);
try
{
    Console.WriteLine("generating test files in " + work);
    var large = TestData.RandomFile(served, "dl-512.bin", 512 * MiB);
    var small = TestData.RandomFile(served, "dl-10.bin", 10 * MiB);
    var huge = TestData.RandomFile(served, "dl-1024.bin", 1024 * MiB);
    var warmZip = TestData.MixedArchive(work, "mixed-75.zip", 75, 2000);
    var largeZip = TestData.MixedArchive(work, "mixed-300.zip", 300, 2000);
    using var server = StaticServer.Start(served);
    var largeUrl = server.BaseUrl + "dl-512.bin";
    using var shell = new ShellHost(Path.Combine(work, "data")) { FrameRate = frameRate };
    var target = Path.Combine(work, "data", "download.bin");
    var peerTarget = Path.Combine(work, "curl.bin");
    var peerFolder = Path.Combine(work, "peer-out");
    var ourFolder = Path.Combine(work, "extract");
    var largeDigest = Run("md5sum", large).Split(' ')[0];

    // Warm both sides up (JIT, connections, page cache) before anything is timed.
    Run("curl", "-s", "-f", "-o", peerTarget, largeUrl);
    File.Delete(target);
    shell.Download(largeUrl, target, 512 * MiB);
    shell.CheckMd5(large, largeDigest);
    Clear(ourFolder);
    shell.Extract(warmZip, ourFolder);
    Run("md5sum", large);
    Clear(peerFolder);
    Directory.CreateDirectory(peerFolder);
    Run("bsdtar", "-xf", warmZip, "-C", peerFolder);

    var goals = new Goals();
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{frameRate} frames per second; ratio = peer seconds / shell seconds, the median of {rounds} paired rounds in alternating order"));
    Goals.Header("ratio");

    // Both targets go before each run, because Download continues from a partial file, as the
    // resume row relies on. With curl at 0.60 s and the shell at 0.48 s the ratio is 1.25 and
    // meets 1.2; at 0.55 s it is 1.09 and misses.
    var download = Goals.Paired(
        rounds,
        () => Timed(() => Run("curl", "-s", "-f", "-o", peerTarget, largeUrl)),
        () => shell.Download(largeUrl, target, 512 * MiB),
        before: () => { File.Delete(peerTarget); File.Delete(target); });
    goals.AtLeast("download 512 MiB vs curl", download.Peer, download.Ours, download.Ratio, 1.2);

    // Both resume a file that holds the first half of the archive already.
    var resume = Goals.Paired(
        rounds,
        () => Timed(() => Run("curl", "-s", "-f", "-C", "-", "-o", peerTarget, largeUrl)),
        () => shell.Download(largeUrl, target, 512 * MiB),
        before: () => { HalfOf(large, peerTarget); HalfOf(large, target); });
    // The size passed is still the full 512 MiB, since Download checks the finished file's length,
    // not the bytes transferred.
    goals.AtLeast("resume 256 of 512 MiB vs curl -C -", resume.Peer, resume.Ours, resume.Ratio, 1.2);

    // Nothing is written here, so no cleanup is passed. The 0.97 goal lets the shell be about 3%
    // slower than md5sum.
    var md5 = Goals.Paired(rounds, () => Timed(() => Run("md5sum", large)), () => shell.CheckMd5(large, largeDigest));
    goals.AtLeast("MD5 512 MiB vs md5sum", md5.Peer, md5.Ours, md5.Ratio, 0.97);

    var content = TestData.Content(largeZip) / MiB;
    // bsdtar's -C needs an existing folder, so it is recreated after clearing; unzip's -d below
    // creates its own.
    var bsdtar = Goals.Paired(
        rounds,
        () => Timed(() => Run("bsdtar", "-xf", largeZip, "-C", peerFolder)),
        () => shell.Extract(largeZip, ourFolder),
        before: () => { Clear(peerFolder); Directory.CreateDirectory(peerFolder); Clear(ourFolder); });
    goals.AtLeast("extract " + content + " MiB, 2,000 files vs bsdtar", bsdtar.Peer, bsdtar.Ours, bsdtar.Ratio, 1.0);

    var unzip = Goals.Paired(
        rounds,
        () => Timed(() => Run("unzip", "-q", "-o", largeZip, "-d", peerFolder)),
        () => shell.Extract(largeZip, ourFolder),
        before: () => { Clear(peerFolder); Clear(ourFolder); });
    Goals.Reference("extract " + content + " MiB, 2,000 files vs unzip", unzip.Peer, unzip.Ours, unzip.Ratio);

    // Memory: each download in a process of its own; the peak of the largest against the smallest.
    Console.WriteLine();
    var memoryData = Path.Combine(work, "memory");
    var smallPeak = Memory(server.BaseUrl + "dl-10.bin", 10 * MiB);
    var hugePeak = Memory(server.BaseUrl + "dl-1024.bin", 1024 * MiB);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"peak resident memory: download 10 MiB {smallPeak / (double)MiB:0.0} MiB, download 1 GiB {hugePeak / (double)MiB:0.0} MiB"));
    // Peaks of 40 and 52 MiB give a rise of 12, within the limit of 16; holding the whole file in
    // memory would add about 1,014.
    var rise = (hugePeak - smallPeak) / (double)MiB;
    goals.AtMost("peak of 1 GiB over 10 MiB download, MiB", smallPeak / (double)MiB, hugePeak / (double)MiB, rise, 16);
    Console.WriteLine("(for the memory row the two columns are the peaks in MiB and the figure their difference)");

    long Memory(string url, long size)
    {
        // Without this the second child would find the first one's download.bin and try to resume
        // it.
        Clear(memoryData);
        Sync();
        var start = Self("memory", url, size.ToString(CultureInfo.InvariantCulture), memoryData);
        return long.Parse(Run(start.FileName, [.. start.ArgumentList]).Trim(), CultureInfo.InvariantCulture);
    }

    Console.WriteLine("load: " + Run("uptime").Trim());
    return goals.Finish();
}
finally
{
    // The server and shell are declared inside the try, so they are disposed before their folder
    // is deleted.
    Directory.Delete(work, recursive: true);
}

static void Clear(string folder)
{
    // Directory.Delete throws on a missing folder, which is the normal state before the first
    // extraction.
    if (Directory.Exists(folder))
    {
        Directory.Delete(folder, recursive: true);
    }
}

// A partial download: the first half of the file, as an interrupted attempt leaves it.
static void HalfOf(string source, string target)
{
    File.Delete(target);
    using var input = File.OpenRead(source);
    using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
    var half = input.Length / 2;
    var buffer = new byte[1 << 20];
    for (long copied = 0; copied < half;)
    {
        // A read may return less than asked, so progress counts the bytes read; the cap stops the
        // copy exactly at half.
        var read = input.Read(buffer, 0, (int)Math.Min(buffer.Length, half - copied));
        output.Write(buffer, 0, read);
        copied += read;
    }
}
