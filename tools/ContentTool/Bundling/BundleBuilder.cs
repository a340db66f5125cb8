/*
 * Turns a source tree into bundle files in two phases, planning and writing. Build calls
 * PlanBundles, which groups the files into Plan records and then resolves document references
 * against the complete list of plans, so a bad reference stops the build while the output folder
 * is still untouched. The writing phase packs the plans in order and passes the bytes to Write,
 * which returns the hash that the manifest needs. The manifest therefore comes after the other
 * bundles, and RemoveStale comes last, because it needs the complete list of what was built.
 */
using System.IO.Hashing;
using System.Text.Json;
using System.Text.Json.Nodes;
using ContentTool.Packing;
using Engine.Assets.Bundles;

namespace ContentTool.Bundling;

/// <summary>
/// Builds bundles from a source folder: every folder that holds files becomes one bundle named after its
/// path (lower case, ".assetpak"), its files the assets ("name.png.json" beside a picture gives the sprite's
/// borders). Documents (".prefab", ".scene", ".asset") refer to assets with "@folder/name"; those references
/// give each bundle its dependencies, and one that names no asset, or bundles that would need each other,
/// fail the build. The manifest bundle "res" lists every bundle with its dependencies and content hash. The
/// output depends on the sources alone (sorted, no times), so a rebuild of unchanged sources rewrites nothing.
/// </summary>
public static class BundleBuilder
{
    private const string SpriteSettingsSuffix = ".json";

    /// <summary>
    /// The kind does more than label an entry: Texture makes a picture eligible for a settings file
    /// beside it, and Prefab, Scene and Config are the kinds FindDependencies scans for references.
    /// A new document extension must map to one of those three, or its references go unchecked and
    /// add no dependency.
    /// </summary>
    private static readonly Dictionary<string, BundleEntryKind> Kinds = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = BundleEntryKind.Texture,
        [".jpg"] = BundleEntryKind.Texture,
        [".jpeg"] = BundleEntryKind.Texture,
        [".prefab"] = BundleEntryKind.Prefab,
        [".scene"] = BundleEntryKind.Scene,
        [".asset"] = BundleEntryKind.Config,
        [".txt"] = BundleEntryKind.Text,
        [".json"] = BundleEntryKind.Text,
        [".lua"] = BundleEntryKind.Text,
        [".csv"] = BundleEntryKind.Text,
        [".xml"] = BundleEntryKind.Text,
        [".ttf"] = BundleEntryKind.Font,
        [".otf"] = BundleEntryKind.Font,
        [".wav"] = BundleEntryKind.Audio,
        [".ogg"] = BundleEntryKind.Audio,
        [".mp3"] = BundleEntryKind.Audio,
        [".glb"] = BundleEntryKind.Model,
        [".gltf"] = BundleEntryKind.Model,
    };

    /// <summary>
    /// Builds every bundle of <paramref name="source"/> and the manifest into <paramref name="output"/> (the
    /// folder that ships as "res/"); bundles left there from earlier builds that the sources no longer make are
    /// deleted. Throws <see cref="InvalidDataException"/> naming the file on a bad source.
    /// </summary>
    public static IReadOnlyList<BuiltBundle> Build(string source, string output, IProgress<PackProgress>? progress = null)
    {
        if (!Directory.Exists(source))
        {
            throw new DirectoryNotFoundException("no source folder " + source);
        }

        var plans = PlanBundles(source);
        // Sprite settings files are counted neither here nor in done, so the two figures meet at
        // the end.
        var total = plans.Sum(p => p.Files.Sum(f => new FileInfo(f.Path).Length));
        var done = 0L;
        // The hashes stay empty in this first manifest because no bundle has bytes yet; only names
        // and dependencies matter for the check.
        var manifestEntries = plans.Select(p => new BundleManifestEntry(p.Name, string.Empty, p.Dependencies)).ToArray();

        // Refuses unknown dependencies and cycles before anything is written.
        AssetBundleManifest.Create(manifestEntries);
        Directory.CreateDirectory(output);
        var built = new List<BuiltBundle>();
        foreach (var plan in plans)
        {
            var writer = new AssetBundleWriter(plan.Name, plan.Dependencies);
            foreach (var file in plan.Files)
            {
                // Reported before the file is read, so done covers only the files already added.
                progress?.Report(new PackProgress("bundle", plan.Name, done, total));
                var settings = File.Exists(file.Path + SpriteSettingsSuffix) && file.Kind == BundleEntryKind.Texture ? CompactJson(file.Path + SpriteSettingsSuffix) : string.Empty;
                writer.Add(file.Name, file.Kind, File.ReadAllBytes(file.Path), settings);
                done += new FileInfo(file.Path).Length;
            }

            built.Add(Write(output, plan.Name, plan.Dependencies, writer.ToArray()));
        }

        // The second manifest carries the real hashes. Its own bundle joins the built list only
        // after this, so the manifest does not list itself.
        var manifest = AssetBundleManifest.Create(built.Select(b => new BundleManifestEntry(b.Name, b.Hash, b.Dependencies)));
        var manifestWriter = new AssetBundleWriter(AssetBundleManifest.BundleName, []);
        manifestWriter.Add(AssetBundleManifest.AssetName, BundleEntryKind.Manifest, manifest.ToBytes());
        built.Add(Write(output, AssetBundleManifest.BundleName, [], manifestWriter.ToArray()));
        // Deleting comes after the last write, so a build that throws earlier removes no bundle
        // the sources have dropped.
        RemoveStale(output, built);
        // The empty archive name together with done equal to total is what ConsoleProgressBar
        // takes as finished.
        progress?.Report(new PackProgress("bundle", string.Empty, total, total));
        return built;
    }

    private static List<Plan> PlanBundles(string source)
    {
        var root = Path.GetFullPath(source);
        // The file system promises no order, so the ordinal sort fixes the order of both plans and
        // assets. A path with any part starting with a dot is skipped, such as "ui/.cache/a.png".
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')) && !IsSpriteSettings(root, f))
            .Order(StringComparer.Ordinal)
            .ToList();
        // The grouping below relies on this check: without a slash, LastIndexOf gives -1 and the
        // slice would throw.
        var loose = files.FirstOrDefault(f => !f.Contains('/'));
        if (loose != null)
        {
            throw new InvalidDataException(loose + ": a file at the top of the source folder belongs to no bundle; put it in a folder");
        }

        var plans = new List<Plan>();
        // Files group under their direct parent only, so "ui/icons/ok.png" goes to "ui/icons" and
        // not to "ui".
        foreach (var folder in files.GroupBy(f => f[..f.LastIndexOf('/')], StringComparer.Ordinal))
        {
            var name = AssetReference.BundleName(folder.Key);
            if (plans.Any(p => p.Name == name))
            {
                throw new InvalidDataException(folder.Key + ": another folder also makes the bundle " + name + " (names are lower-cased)");
            }

            // For "ui/icons/ok.png" the key has 8 characters, so the cut at 9 leaves "ok.png". The
            // dependency list starts empty and is filled by the next loop.
            plans.Add(new Plan(name, folder.Key, folder.Select(f => new SourceFile(f[(folder.Key.Length + 1)..], Path.Combine(root, f), KindOf(f))).ToList(), []));
        }

        // A second pass, because a document may refer to a bundle planned after its own.
        foreach (var plan in plans)
        {
            plan.Dependencies.AddRange(FindDependencies(plan, plans).Order(StringComparer.Ordinal));
        }

        return plans;
    }

    private static IEnumerable<string> FindDependencies(Plan plan, List<Plan> plans)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in plan.Files.Where(f => f.Kind is BundleEntryKind.Prefab or BundleEntryKind.Scene or BundleEntryKind.Config))
        {
            var where = plan.Folder + "/" + file.Name;
            IReadOnlyList<string> references;
            try
            {
                references = AssetReference.FindIn(File.ReadAllBytes(file.Path));
            }
            catch (JsonException e)
            {
                throw new InvalidDataException(where + ": not valid JSON: " + e.Message);
            }

            foreach (var reference in references)
            {
                var (bundle, asset) = AssetReference.Split(reference);
                // A reference without a bundle part means the document's own bundle; the throw
                // belongs only to the failed lookup by name.
                var target = bundle == null ? plan : plans.FirstOrDefault(p => p.Name == bundle)
                    ?? throw new InvalidDataException(where + ": \"@" + reference + "\" names the bundle " + bundle + ", which no source folder makes");
                // With "ok.png" and "ok.txt" in the bundle, "ok" matches two files and is refused,
                // while "ok.png" is found.
                if (!target.HasAsset(asset))
                {
                    throw new InvalidDataException(where + ": \"@" + reference + "\": the bundle " + target.Name + " has no asset " + asset);
                }

                // A reference into the document's own bundle is checked like the others but adds
                // no dependency, even when it spells out the folder.
                if (target != plan)
                {
                    found.Add(target.Name);
                }
            }
        }

        return found;
    }

    private static BuiltBundle Write(string output, string name, IReadOnlyList<string> dependencies, byte[] bytes)
    {
        var path = Path.Combine(output, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The cheap length test comes first, so the old file is read in full only when the lengths
        // agree.
        var changed = !File.Exists(path) || new FileInfo(path).Length != bytes.Length || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        if (changed)
        {
            // CreateNew fails on an existing file, so the old one must go first; Delete does
            // nothing when there is none.
            File.Delete(path);
            using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
            stream.Write(bytes);
        }

        return new BuiltBundle(name, Convert.ToHexStringLower(XxHash128.Hash(bytes)), dependencies, bytes.Length, changed);
    }

    /// <summary>
    /// Both sides are made full paths before comparing, since output may be relative. Only files
    /// with the bundle extension are candidates; other files and emptied folders stay.
    /// </summary>
    private static void RemoveStale(string output, List<BuiltBundle> built)
    {
        var kept = built.Select(b => Path.GetFullPath(Path.Combine(output, b.Name))).ToHashSet(StringComparer.Ordinal);
        foreach (var stale in Directory.EnumerateFiles(output, "*" + AssetReference.Extension, SearchOption.AllDirectories).Where(f => !kept.Contains(Path.GetFullPath(f))))
        {
            File.Delete(stale);
        }
    }

    /// <summary>
    /// An unlisted or missing extension is no error: the file is packed as Binary.
    /// </summary>
    private static BundleEntryKind KindOf(string file) => Kinds.GetValueOrDefault(Path.GetExtension(file), BundleEntryKind.Binary);

    /// <summary>
    /// "ok.png.json" is settings only while "ok.png" exists; without the picture it is packed as a
    /// Text asset. "ok.json" strips to "ok", which is no texture, so it stays an asset too.
    /// </summary>
    private static bool IsSpriteSettings(string root, string file) =>
        file.EndsWith(SpriteSettingsSuffix, StringComparison.OrdinalIgnoreCase) && KindOf(file[..^SpriteSettingsSuffix.Length]) == BundleEntryKind.Texture
        && File.Exists(Path.Combine(root, file[..^SpriteSettingsSuffix.Length]));

    /// <summary>
    /// Parsing and writing back drops the layout, so reindenting a settings file leaves the
    /// bundle's bytes unchanged. A file holding just the JSON literal null gives the empty string,
    /// the same as no settings file.
    /// </summary>
    private static string CompactJson(string path)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(path))?.ToJsonString() ?? string.Empty;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(path + ": sprite settings are not valid JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Name goes into the bundle, while Path is the full location on disk, used for reading and in
    /// error messages.
    /// </summary>
    private sealed record SourceFile(string Name, string Path, BundleEntryKind Kind);

    private sealed record Plan(string Name, string Folder, List<SourceFile> Files, List<string> Dependencies)
    {
        /// <summary>Whether a name finds an asset as the engine looks it up: the whole name, or a short name only one file has.</summary>
        public bool HasAsset(string asset) =>
            Files.Any(f => string.Equals(f.Name, asset, StringComparison.OrdinalIgnoreCase))
            || Files.Count(f => string.Equals(System.IO.Path.GetFileNameWithoutExtension(f.Name), asset, StringComparison.OrdinalIgnoreCase)) == 1;
    }
}
