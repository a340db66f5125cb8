using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>
/// Built-in resources: files under the program's content folder, loaded by a path without extension
/// ("UnAssetBundle/LaunchUIRoot"). Loaders are chosen by file extension; loaded assets are cached.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<ResourceFile, Asset?>> _loaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string, Type), Asset> _cache = [];

    public ResourceStore(string root)
    {
        Root = root;
        foreach (var ext in new[] { ".txt", ".json", ".bytes", ".lua", ".csv", ".xml" })
        {
            _loaders[ext] = static f => new TextAsset(File.ReadAllBytes(f.FullPath), f.Name);
        }

        _loaders[".prefab"] = static f => ParseDocument(f) is { } doc ? new Prefab(doc, f.Name) : null;
        _loaders[".asset"] = static f => ParseDocument(f) is { } doc ? ObjectDocument.TryReadConfig(doc, f.ResourcePath) : null;
    }

    /// <summary>The folder that resource paths are relative to.</summary>
    public string Root { get; }

    /// <summary>Adds or replaces the loader for a file extension (with its dot).</summary>
    public void RegisterLoader(string extension, Func<ResourceFile, Asset?> loader) => _loaders[extension] = loader;

    public T? Load<T>(string path)
        where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>The asset at the path whose type fits, or null when there is none.</summary>
    public Asset? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        path = path.Replace('\\', '/').TrimStart('/');
        if (_cache.TryGetValue((path, type), out var cached) && !cached.IsDestroyed)
        {
            return cached;
        }

        var full = Path.Combine(Root, path);
        var directory = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (directory == null || !Directory.Exists(directory) || name.Length == 0)
        {
            return null;
        }

        foreach (var file in Directory.EnumerateFiles(directory, name + ".*").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileNameWithoutExtension(file) != name || !_loaders.TryGetValue(Path.GetExtension(file), out var loader))
            {
                continue;
            }

            var asset = loader(new ResourceFile(file, path));
            if (asset != null && type.IsInstanceOfType(asset))
            {
                asset.ResourcePath = path;
                _cache[(path, type)] = asset;
                return asset;
            }
        }

        return null;
    }

    /// <summary>Forgets cached assets so the next load reads the files again.</summary>
    public void UnloadUnused() => _cache.Clear();

    private static JsonObject? ParseDocument(ResourceFile file)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(file.FullPath), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new JsonException("the top level is not an object");
        }
        catch (JsonException e)
        {
            Debug.LogError(file.ResourcePath + ": not a valid document: " + e.Message);
            return null;
        }
    }
}
