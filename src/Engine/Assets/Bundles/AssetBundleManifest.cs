using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Assets.Bundles;

/// <summary>
/// The manifest of a bundle set, the asset "AssetBundleManifest" of the bundle "res": every bundle with
/// its content hash and direct dependencies. A manifest whose bundles name a dependency it does not list,
/// or depend on themselves through a cycle, is refused when it is read, so dependency walks always end.
/// Bundle names compare ignoring case.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>The asset name of the manifest inside its bundle.</summary>
    public const string AssetName = "AssetBundleManifest";

    /// <summary>The name of the bundle that holds the manifest.</summary>
    public const string BundleName = "res";

    private const int MaxBundles = 20_000;
    private readonly Dictionary<string, BundleManifestEntry> _bundles;
    private readonly string[] _names;

    private AssetBundleManifest(IEnumerable<BundleManifestEntry> entries)
    {
        Name = AssetName;
        _names = entries.Select(e => e.Name).ToArray();
        _bundles = new Dictionary<string, BundleManifestEntry>(StringComparer.OrdinalIgnoreCase);
        foreach (var entry in entries)
        {
            // The names become file paths below the bundle folder: none may lead out of it.
            if (entry.Name.Length == 0 || ContainedPath.Escapes(entry.Name) || entry.Dependencies.Any(d => d.Length == 0 || ContainedPath.Escapes(d)))
            {
                throw new InvalidDataException("the bundle " + entry.Name + " has a name, or a dependency name, that is empty, absolute or climbs with \"..\"");
            }

            if (!_bundles.TryAdd(entry.Name, entry))
            {
                throw new InvalidDataException("the manifest lists the bundle " + entry.Name + " twice");
            }
        }

        foreach (var entry in _bundles.Values)
        {
            var missing = entry.Dependencies.FirstOrDefault(d => !_bundles.ContainsKey(d));
            if (missing != null)
            {
                throw new InvalidDataException("the bundle " + entry.Name + " depends on " + missing + ", which the manifest does not list");
            }
        }

        if (FindCycle() is { } cycle)
        {
            throw new InvalidDataException("the manifest's dependencies form a cycle: " + string.Join(" -> ", cycle));
        }
    }

    /// <summary>A manifest of the given bundles; throws <see cref="InvalidDataException"/> on an unknown dependency or a cycle.</summary>
    public static AssetBundleManifest Create(IEnumerable<BundleManifestEntry> bundles) =>
        new(bundles.OrderBy(b => b.Name, StringComparer.Ordinal).ToArray());

    /// <summary>Every bundle of the set, sorted by name.</summary>
    public string[] GetAllAssetBundles() => _names.ToArray();

    /// <summary>The bundles <paramref name="bundle"/> needs directly, in the order the build wrote them; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string bundle) =>
        _bundles.TryGetValue(bundle, out var entry) ? entry.Dependencies.ToArray() : [];

    /// <summary>Every bundle <paramref name="bundle"/> needs, directly or through others, each once, a dependency before the bundles that need it.</summary>
    public string[] GetAllDependencies(string bundle)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { bundle };
        foreach (var dependency in GetDirectDependencies(bundle))
        {
            Visit(dependency, seen, order);
        }

        return order.ToArray();
    }

    /// <summary>The content hash of a bundle (hex), or the empty string for an unknown bundle.</summary>
    public string GetAssetBundleHash(string bundle) => _bundles.TryGetValue(bundle, out var entry) ? entry.Hash : string.Empty;

    /// <summary>The manifest as the JSON the bundle stores, with sorted bundles.</summary>
    public byte[] ToBytes()
    {
        var bundles = new JsonArray();
        foreach (var name in _names)
        {
            var entry = _bundles[name];
            bundles.Add(new JsonObject
            {
                ["name"] = entry.Name,
                ["hash"] = entry.Hash,
                ["dependencies"] = new JsonArray(entry.Dependencies.Select(d => (JsonNode)d).ToArray()),
            });
        }

        return JsonSerializer.SerializeToUtf8Bytes(new JsonObject { ["bundles"] = bundles }, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>Reads the stored JSON; throws <see cref="InvalidDataException"/> when it is malformed, names an unknown bundle or has a cycle.</summary>
    internal static AssetBundleManifest Parse(byte[] json)
    {
        try
        {
            var bundles = JsonNode.Parse(json)?["bundles"] as JsonArray ?? throw new InvalidDataException("the manifest has no \"bundles\" array");
            if (bundles.Count > MaxBundles)
            {
                throw new InvalidDataException("the manifest lists more than " + MaxBundles + " bundles");
            }

            return Create(bundles.Select(b => new BundleManifestEntry(
                b?["name"]?.GetValue<string>() ?? throw new InvalidDataException("a manifest entry has no name"),
                b["hash"]?.GetValue<string>() ?? string.Empty,
                (b["dependencies"] as JsonArray ?? []).Select(d => d?.GetValue<string>() ?? throw new InvalidDataException("an empty dependency name")).ToArray())));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("the manifest is malformed: " + e.Message);
        }
    }

    private void Visit(string bundle, HashSet<string> seen, List<string> order)
    {
        if (!seen.Add(bundle))
        {
            return;
        }

        foreach (var dependency in GetDirectDependencies(bundle))
        {
            Visit(dependency, seen, order);
        }

        order.Add(bundle);
    }

    private List<string>? FindCycle()
    {
        // Depth-first search: a bundle met again while it is still on the path closes a cycle.
        var state = new Dictionary<string, bool>(StringComparer.OrdinalIgnoreCase);
        var path = new List<string>();
        foreach (var name in _names)
        {
            if (Walk(name, state, path) is { } cycle)
            {
                return cycle;
            }
        }

        return null;
    }

    private List<string>? Walk(string bundle, Dictionary<string, bool> finished, List<string> path)
    {
        if (finished.TryGetValue(bundle, out var done))
        {
            if (done)
            {
                return null;
            }

            var start = path.FindIndex(p => string.Equals(p, bundle, StringComparison.OrdinalIgnoreCase));
            return [.. path[start..], bundle];
        }

        finished[bundle] = false;
        path.Add(bundle);
        foreach (var dependency in _bundles[bundle].Dependencies)
        {
            if (Walk(dependency, finished, path) is { } cycle)
            {
                return cycle;
            }
        }

        path.RemoveAt(path.Count - 1);
        finished[bundle] = true;
        return null;
    }
}
