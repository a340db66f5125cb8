using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Logging;
using Engine.Serialization;

namespace Engine.Assets;

/// <summary>
/// Built-in resources: files under the program's content folder, loaded by a path without extension
/// ("UnAssetBundle/LaunchUIRoot"). Loaders are chosen by file extension; loaded assets are cached. A path that is
/// absolute, rooted or climbs with ".." is refused with a logged error and loads nothing. Loads may run on pool
/// threads (<see cref="LoadAsync"/>): the loaders are fixed before the first load and the cache is concurrent.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<ResourceFile, Asset?>> _loaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<(Type Type, Func<ResourceFile, Asset?> Load)>> _typedLoaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<(string, Type), Asset> _cache = new();

    public ResourceStore(string root)
    {
        Root = root;
        foreach (var ext in new[] { ".txt", ".json", ".bytes", ".lua", ".csv", ".xml" })
        {
            _loaders[ext] = static f => new TextAsset(File.ReadAllBytes(f.FullPath), f.Name);
        }

        foreach (var ext in new[] { ".wav", ".ogg", ".mp3" })
        {
            _loaders[ext] = static f => new AudioClip(File.ReadAllBytes(f.FullPath), Path.GetExtension(f.FullPath).ToLowerInvariant(), f.Name);
        }

        foreach (var ext in new[] { ".glb", ".gltf" })
        {
            _loaders[ext] = static f => Models.Model.FromFile(f.FullPath);
        }

        _loaders[".prefab"] = static f => ParseDocument(f) is { } doc ? new Prefab(doc, f.Name) : null;
        _loaders[".asset"] = static f => ParseDocument(f) is { } doc ? ObjectDocument.TryReadConfig(doc, f.ResourcePath) : null;
        Drawing.AssetLoaders.Register(this);
    }

    /// <summary>The folder that resource paths are relative to.</summary>
    public string Root { get; }

    /// <summary>Adds or replaces the loader for a file extension (with its dot).</summary>
    public void RegisterLoader(string extension, Func<ResourceFile, Asset?> loader) => _loaders[extension] = loader;

    /// <summary>
    /// Adds a loader used when the requested type fits <paramref name="assetType"/>: one file can then be
    /// loaded as different kinds (a picture as a texture or as a sprite).
    /// </summary>
    public void RegisterLoader(string extension, Type assetType, Func<ResourceFile, Asset?> loader)
    {
        if (!_typedLoaders.TryGetValue(extension, out var list))
        {
            _typedLoaders[extension] = list = [];
        }

        list.RemoveAll(l => l.Type == assetType);
        list.Add((assetType, loader));
    }

    public T? Load<T>(string path)
        where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>The asset at the path whose type fits, or null when there is none.</summary>
    public Asset? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        var requested = path;
        path = path.Replace('\\', '/');
        if (path.Length == 0)
        {
            return null;
        }

        if (_cache.TryGetValue((path, type), out var cached) && !cached.IsDestroyed)
        {
            return cached;
        }

        // A refused path was never cached, so every attempt to leave the folder is logged, as it was written.
        var full = ContainedPath.Resolve(Root, requested, "resource path");
        if (full == null)
        {
            return null;
        }

        var directory = Path.GetDirectoryName(full);
        var name = Path.GetFileName(full);
        if (directory == null || !Directory.Exists(directory) || name.Length == 0)
        {
            return null;
        }

        foreach (var file in Directory.EnumerateFiles(directory, name + ".*").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileNameWithoutExtension(file) != name || PickLoader(Path.GetExtension(file), type) is not { } loader)
            {
                continue;
            }

            var asset = loader(new ResourceFile(file, path));
            if (asset != null && type.IsInstanceOfType(asset))
            {
                asset.ResourcePath = path;

                // Two loads of one path at once keep the first object, so a path always gives the same asset.
                return _cache.GetOrAdd((path, type), asset);
            }
        }

        return null;
    }

    /// <summary>
    /// Loads the asset on a pool thread (reading and decoding there); the request completes on the main thread
    /// at the start of a later frame, with the asset or with null when there is none.
    /// </summary>
    public ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        var player = Frame.Player.RequireCurrent();
        var request = new ResourceRequest();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            // A fault of a loader finishes the request empty rather than ending the process.
            var asset = Guarded(path, type);
            player.Post(() => request.Finish(asset));
        });
        return request;
    }

    /// <summary>
    /// Loads templates (".prefab" documents) and the pictures they name (text values "@path") into the cache on
    /// pool threads, each picture decoded on a thread of its own, and looks up the component types they build,
    /// so a later <see cref="Load"/> and build on the main thread find them ready: a program loads its first
    /// screens this way while its window opens. The task ends when all
    /// are in; what cannot be loaded is logged and left to the later load.
    /// </summary>
    public Task Preload(IEnumerable<string> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        var paths = templates.ToArray();
        return Task.Run(() => Parallel.ForEach(paths, path =>
        {
            if (Guarded(path, typeof(Prefab)) is Prefab template)
            {
                ObjectDocument.Prepare(template.Document);
                Parallel.ForEach(References(template.Document).Distinct(StringComparer.Ordinal), reference => Guarded(reference, typeof(Drawing.Sprite)));
            }
        }));
    }

    /// <summary>Forgets cached assets so the next load reads the files again.</summary>
    public void UnloadUnused() => _cache.Clear();

    private Asset? Guarded(string path, Type type)
    {
        try
        {
            return Load(path, type);
        }
        catch (Exception e)
        {
            Debug.LogError(path + ": " + e.Message);
            return null;
        }
    }

    private static IEnumerable<string> References(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject members:
                return members.SelectMany(member => References(member.Value));
            case JsonArray items:
                return items.SelectMany(References);
            case JsonValue value when value.TryGetValue<string>(out var text) && text.Length > 1 && text[0] == '@':
                return [text[1..]];
            default:
                return [];
        }
    }

    private Func<ResourceFile, Asset?>? PickLoader(string extension, Type requested)
    {
        if (_typedLoaders.TryGetValue(extension, out var typed))
        {
            foreach (var (assetType, load) in typed)
            {
                if (requested.IsAssignableFrom(assetType))
                {
                    return load;
                }
            }
        }

        return _loaders.GetValueOrDefault(extension);
    }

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
