using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using BundleBench;
using ContentTool.Bundling;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Drawing;
using Engine.Serialization;
using Engine.Frame;

// Bundle benchmark, three figures. (a) Load 1,000 assets (pictures, templates, texts; about 200 MB) from their
// bundles, against reading the same files loose with File.ReadAllBytes and decoding them the same way, in the
// same run: rounds alternate after one warm-up of each, so all read from the page cache alike, and the figure
// is the median of the rounds' ratios (bundles / loose). The same assets in zip files (what the bundle format
// could have been: pictures stored, the rest deflated, each entry's CRC-32 checked) run alongside for the record.
// (b) Open and load every bundle in the background while frames run at 60 fps: the longest frame. (c) 50 cycles
// of loading everything and unloading every bundle with its assets: the managed heap after each cycle against
// the first. Exits with 1 when a figure misses its goal.
const int Rounds = 11;
const double Goal = 1.2;
const double FrameGoalMs = 1000.0 / 60;
const int Cycles = 50;
const long MemoryGoalBytes = 8L << 20;
var root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kq-bundlebench-" + Guid.NewGuid().ToString("N"))).FullName;
try
{
    // No log listener: a test player's record of every log line would grow over the cycles of (c).
    Engine.Logging.Debug.Enabled = false;
    using var player = new Player(new PlayerOptions { PersistentDataPath = Path.Combine(root, "data") });
    var source = Path.Combine(root, "source");
    var bytes = SampleContent.Write(source);
    var output = Path.Combine(root, "res");
    var build = Stopwatch.StartNew();
    var built = BundleBuilder.Build(source, output);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} files, {1:0.0} MB loose; {2} bundles, {3:0.0} MB, built in {4:0.0} s",
        Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Count(), bytes / 1e6, built.Count - 1, built.Sum(b => b.Size) / 1e6, build.Elapsed.TotalSeconds));
    var files = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
    var bundles = built.Where(b => b.Name != AssetBundleManifest.BundleName).Select(b => Path.Combine(output, b.Name)).ToArray();

    var zips = WriteZips(source, Path.Combine(root, "zip"));
    Time(() => Decode(files, File.ReadAllBytes));
    Time(() => Bundled(bundles));
    Time(() => Zipped(zips));
    var ratios = new List<double>();
    var zipRatios = new List<double>();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-8}{1,12}{2,12}{3,8}{4,12}{5,8}", "round", "loose ms", "bundles ms", "ratio", "zip ms", "ratio"));
    for (var round = 1; round <= Rounds; round++)
    {
        var loose = Time(() => Decode(files, File.ReadAllBytes));
        var bundled = Time(() => Bundled(bundles));
        var zipped = Time(() => Zipped(zips));
        ratios.Add(bundled / loose);
        zipRatios.Add(zipped / loose);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-8}{1,12:0}{2,12:0}{3,8:0.00}{4,12:0}{5,8:0.00}", round, loose, bundled, bundled / loose, zipped, zipped / loose));
    }

    var median = ratios.Order().ElementAt(ratios.Count / 2);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "the same from zip files / loose files: median {0:0.00}x (for the record)", zipRatios.Order().ElementAt(zipRatios.Count / 2)));
    var longest = LoadWhileFramesRun(player, bundles, FrameGoalMs);
    var growth = Cycle(bundles, Cycles);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "(a) 1,000 assets from bundles / loose files: median {0:0.00}x, goal at most {1:0.00}x: {2}", median, Goal, Verdict(median <= Goal)));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "(b) longest frame while 200 MB of bundles load in the background at 60 fps: {0:0.0} ms, goal at most {1:0.0} ms: {2}", longest, FrameGoalMs, Verdict(longest <= FrameGoalMs)));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "(c) managed heap after {0} load-and-unload cycles, most above the first: {1:0.0} MiB, goal at most {2:0.0} MiB: {3}", Cycles, growth / 1048576.0, MemoryGoalBytes / 1048576.0, Verdict(growth <= MemoryGoalBytes)));
    return median <= Goal && longest <= FrameGoalMs && growth <= MemoryGoalBytes ? 0 : 1;
}
finally
{
    Directory.Delete(root, recursive: true);
}


static string Verdict(bool met) => met ? "met" : "MISSED";

// Frames paced to 60 fps; each bundle's assets are requested as soon as it is open. The figure is the longest
// frame's own work, from the start of its step to its end.
static double LoadWhileFramesRun(Player player, string[] paths, double frameMs)
{
    var opens = paths.Select(AssetBundle.LoadFromFileAsync).ToArray();
    var loads = new AssetBundleRequest?[paths.Length];
    var longest = 0.0;
    var frames = 0;
    var total = Stopwatch.StartNew();
    while (loads.Any(l => l is not { IsDone: true }))
    {
        var frame = Stopwatch.StartNew();
        player.Step();
        for (var i = 0; i < opens.Length; i++)
        {
            if (opens[i].IsDone && loads[i] == null)
            {
                loads[i] = opens[i].AssetBundle!.LoadAllAssetsAsync(typeof(Asset));
            }
        }

        var spent = frame.Elapsed.TotalMilliseconds;
        longest = Math.Max(longest, spent);
        frames++;
        if (frameMs - spent > 1)
        {
            Thread.Sleep(TimeSpan.FromMilliseconds(frameMs - spent));
        }
    }

    var count = loads.Sum(l => l!.AllAssets.Length);
    AssetBundle.UnloadAllAssetBundles(true);
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "(b) {0} assets in {1:0.00} s over {2} frames", count, total.Elapsed.TotalSeconds, frames));
    return count == 1_000 ? longest : throw new InvalidOperationException("loaded " + count + " assets, not 1,000");
}

static long Cycle(string[] paths, int cycles)
{
    long first = 0;
    long most = 0;
    long last = 0;
    for (var cycle = 0; cycle < cycles; cycle++)
    {
        Bundled(paths);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var heap = GC.GetTotalMemory(forceFullCollection: true);
        first = cycle == 0 ? heap : first;
        most = Math.Max(most, heap - first);
        last = heap;
    }

    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "(c) managed heap after the first cycle {0:0.0} MiB, after the last {1:0.0} MiB", first / 1048576.0, last / 1048576.0));
    return most;
}

static double Time(Func<int> load)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    var watch = Stopwatch.StartNew();
    var count = load();
    watch.Stop();
    if (count != 1_000)
    {
        throw new InvalidOperationException("loaded " + count + " assets, not 1,000");
    }

    return watch.Elapsed.TotalMilliseconds;
}

// Decoded the way the bundles decode: pictures by the picture decoder, templates parsed and their references
// found and loaded (each picture once), texts as text assets.
static int Decode(string[] files, Func<string, byte[]> read)
{
    var assets = new Dictionary<string, Asset>(StringComparer.Ordinal);
    Asset Picture(string file) => assets.TryGetValue(file, out var known) ? known : assets[file] = Texture2D.FromImageData(read(file), Path.GetFileNameWithoutExtension(file))!;
    foreach (var file in files)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        switch (Path.GetExtension(file))
        {
            case ".png":
                Picture(file);
                break;
            case ".prefab":
                var data = read(file);
                var template = new Prefab(ObjectDocument.Parse(Encoding.UTF8.GetString(data), file), name);
                var folder = Path.GetDirectoryName(file)!;
                var references = AssetReference.FindIn(data).ToDictionary(r => r, r => Picture(Path.Combine(folder, r + ".png")));
                assets[file] = references.Count > 0 ? template : throw new InvalidOperationException(file + " has no references");
                break;
            default:
                assets[file] = new TextAsset(read(file), name);
                break;
        }
    }

    return assets.Count;
}

static int Bundled(string[] paths)
{
    var count = 0;
    foreach (var path in paths)
    {
        var bundle = AssetBundle.LoadFromFile(path)!;
        foreach (var name in bundle.GetAllAssetNames())
        {
            count += bundle.LoadAsset(name) != null ? 1 : 0;
        }
    }

    AssetBundle.UnloadAllAssetBundles(true);
    return count;
}

static string[] WriteZips(string source, string output)
{
    Directory.CreateDirectory(output);
    var zips = new List<string>();
    foreach (var folder in Directory.EnumerateDirectories(source).Order(StringComparer.Ordinal))
    {
        var path = Path.Combine(output, Path.GetFileName(folder) + ".zip");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            zip.CreateEntryFromFile(file, Path.GetFileName(file), file.EndsWith(".png", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        }

        zips.Add(path);
    }

    return zips.ToArray();
}

// Each entry found by name in the archive's directory, read whole and checked against its CRC-32.
static int Zipped(string[] paths)
{
    var archives = paths.ToDictionary(p => Path.GetFileNameWithoutExtension(p), ZipFile.OpenRead);
    try
    {
        var names = archives.SelectMany(a => a.Value.Entries.Select(e => a.Key + "/" + e.FullName)).Order(StringComparer.Ordinal).ToArray();
        return Decode(names, name =>
        {
            var entry = archives[Path.GetDirectoryName(name)!].GetEntry(Path.GetFileName(name))!;
            var content = new byte[entry.Length];
            using (var stream = entry.Open())
            {
                stream.ReadExactly(content);
            }

            return Crc32.HashToUInt32(content) == entry.Crc32 ? content : throw new InvalidDataException(name + ": checksum mismatch");
        });
    }
    finally
    {
        foreach (var archive in archives.Values)
        {
            archive.Dispose();
        }
    }
}
