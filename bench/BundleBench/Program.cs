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
using Engine.Testing;

// Bundle benchmark: load 1,000 assets (pictures, templates, texts; about 200 MB) from their bundles, against
// reading the same files loose with File.ReadAllBytes and decoding them the same way, in the same run. Rounds
// alternate after one warm-up of each, so all read from the page cache alike; the figure is the median of the
// rounds' ratios (bundles / loose). Exits with 1 when it misses the goal. The same assets in zip files (what
// the bundle format could have been: pictures stored, the rest deflated, each entry's CRC-32 checked) run
// alongside for the record.
const int Rounds = 11;
const double Goal = 1.2;
var root = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "kq-bundlebench-" + Guid.NewGuid().ToString("N"))).FullName;
try
{
    using var host = new HeadlessPlayer();
    Engine.Logging.Debug.Enabled = false;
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
    var met = median <= Goal;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "1,000 assets from bundles / loose files: median {0:0.00}x, goal at most {1:0.00}x: {2}", median, Goal, met ? "met" : "MISSED"));
    return met ? 0 : 1;
}
finally
{
    Directory.Delete(root, recursive: true);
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
