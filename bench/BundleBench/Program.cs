using System.Diagnostics;
using System.Globalization;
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
// alternate the two after one warm-up of each, so both read from the page cache alike; the figure is the
// median of the rounds' ratios (bundles / loose). Exits with 1 when it misses the goal.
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

    Time(() => Loose(files));
    Time(() => Bundled(bundles));
    var ratios = new List<double>();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-8}{1,12}{2,12}{3,8}", "round", "loose ms", "bundles ms", "ratio"));
    for (var round = 1; round <= Rounds; round++)
    {
        var loose = Time(() => Loose(files));
        var bundled = Time(() => Bundled(bundles));
        ratios.Add(bundled / loose);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-8}{1,12:0}{2,12:0}{3,8:0.00}", round, loose, bundled, bundled / loose));
    }

    var median = ratios.Order().ElementAt(ratios.Count / 2);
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
static int Loose(string[] files)
{
    var assets = new Dictionary<string, Asset>(StringComparer.Ordinal);
    Asset Picture(string file) => assets.TryGetValue(file, out var known) ? known : assets[file] = Texture2D.FromImageData(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file))!;
    foreach (var file in files)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        switch (Path.GetExtension(file))
        {
            case ".png":
                Picture(file);
                break;
            case ".prefab":
                var data = File.ReadAllBytes(file);
                var template = new Prefab(ObjectDocument.Parse(Encoding.UTF8.GetString(data), file), name);
                var folder = Path.GetDirectoryName(file)!;
                var references = AssetReference.FindIn(data).ToDictionary(r => r, r => Picture(Path.Combine(folder, r + ".png")));
                assets[file] = references.Count > 0 ? template : throw new InvalidOperationException(file + " has no references");
                break;
            default:
                assets[file] = new TextAsset(File.ReadAllBytes(file), name);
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
