using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Models;
using Engine.Scenes;
using Engine.Serialization;

namespace Engine.Assets.Bundles;

/// <summary>
/// An open ".assetpak" bundle: textures (as textures or sprites), templates, scenes, configuration assets,
/// texts and data, fonts, audio clips and models, read from the file at their offset and decoded when loaded.
/// Loading the same asset as the same type again gives the same object. Asset references in the bundle's
/// documents resolve inside the bundle and its dependencies, which must be open first; a template's
/// references are loaded with it, so it can be instantiated after <c>Unload(false)</c>. Asynchronous opens
/// and loads read and decode on pool threads and complete on the main thread at the start of a frame.
/// Faults (a damaged entry, a missing reference) are logged and give null or a failed request; nothing throws.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private readonly BundleRegistry _registry;
    private readonly Dictionary<string, BundleEntry> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, BundleEntry?> _byShortName = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<(BundleEntry Entry, Type Made), Lazy<Loaded>> _loaded = new(EntryAndType.Comparer);
    private readonly BundleEntry[] _entries;
    [ThreadStatic]
    private static HashSet<(BundleEntry, Type)>? _decoding;
    private BundleFile? _file;
    private volatile bool _assetsDestroyed;

    private AssetBundle(BundleRegistry registry, BundleFile file)
    {
        _registry = registry;
        _file = file;
        _entries = file.Entries.ToArray();
        Name = file.Name;
        Dependencies = file.Dependencies;
        foreach (var entry in _entries)
        {
            _byName[entry.Name] = entry;

            // A short name shared by two entries ("a.png", "a.prefab") finds neither: the caller must say which.
            _byShortName[entry.ShortName] = _byShortName.ContainsKey(entry.ShortName) ? null : entry;
        }
    }

    /// <summary>The bundles this one needs open for its references, as its build recorded them.</summary>
    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>Whether the bundle holds scenes only.</summary>
    public bool IsStreamedSceneAssetBundle => _entries.Length > 0 && _entries.All(e => e.Kind == BundleEntryKind.Scene);

    /// <summary>Opens a bundle file now; null, with a logged error, when it is missing, damaged, truncated or already open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var registry = BundleRegistry.Current();
        var (file, error) = OpenFile(path);
        var bundle = file == null ? null : Register(registry, file, out error);
        if (bundle == null)
        {
            Debug.LogError(error);
        }

        return bundle;
    }

    /// <summary>Opens a bundle file off the main thread; the request completes on the main thread, failed with its error when the file cannot be opened.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var registry = BundleRegistry.Current();
        var request = new AssetBundleCreateRequest();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var (file, error) = OpenFile(path);
            registry.Player.Post(() =>
            {
                var bundle = file == null ? null : Register(registry, file, out error);
                if (bundle == null)
                {
                    Debug.LogError(error);
                }

                request.Finish(bundle, error);
            });
        });
        return request;
    }

    /// <summary>The bundles open in the running player.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles() => BundleRegistry.Current().Bundles.ToArray();

    /// <summary>Closes every open bundle; with <paramref name="unloadAllObjects"/> their loaded assets are destroyed too.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in BundleRegistry.Current().Bundles.ToArray())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    /// <summary>The names of the bundle's assets (scenes excepted), with their extensions, sorted.</summary>
    public string[] GetAllAssetNames() => _entries.Where(e => e.Kind != BundleEntryKind.Scene).Select(e => e.Name).ToArray();

    /// <summary>The names of the bundle's scenes, as the scene manager loads them.</summary>
    public string[] GetAllScenePaths() => _entries.Where(e => e.Kind == BundleEntryKind.Scene).Select(e => e.ShortName).ToArray();

    /// <summary>Whether the bundle has an asset of that name (with or without its extension, ignoring case).</summary>
    public bool Contains(string name) => FindEntry(name) is { Kind: not BundleEntryKind.Scene };

    /// <summary>The asset of that name as any type.</summary>
    public Asset? LoadAsset(string name) => LoadAsset(name, typeof(Asset));

    /// <summary>The asset of that name as <typeparamref name="T"/>.</summary>
    public T? LoadAsset<T>(string name)
        where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name (with or without its extension, ignoring case) as <paramref name="type"/>, read and
    /// decoded now; null when there is none of that type, and a logged error when it cannot be read or decoded.
    /// </summary>
    public Asset? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var (assets, error) = LoadNamed(name, type, Snapshot(), reportMissing: false);
        if (error.Length > 0)
        {
            Debug.LogError(error);
        }

        return assets.FirstOrDefault();
    }

    /// <summary>Loads the asset off the main thread; the request completes on the main thread with it, or failed with an error.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var set = Snapshot();
        return InBackground(() => LoadNamed(name, type, set, reportMissing: true));
    }

    /// <summary>Every asset that loads as <paramref name="type"/>, in name order.</summary>
    public Asset[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var (assets, error) = LoadEvery(type, Snapshot());
        if (error.Length > 0)
        {
            Debug.LogError(error);
        }

        return assets;
    }

    /// <summary>Loads every asset of <paramref name="type"/> off the main thread.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var set = Snapshot();
        return InBackground(() => LoadEvery(type, set));
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> false the assets loaded from it stay usable;
    /// with true they are destroyed, and each one a live scene object still refers to is reported as an error
    /// (the object no longer draws it).
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_file == null)
        {
            return;
        }

        _file.Dispose();
        _file = null;
        _registry.Remove(this);
        if (unloadAllLoadedObjects)
        {
            _assetsDestroyed = true;
            ReportStillUsed(DestroyLoaded());
        }

        IsDestroyed = true;
    }

    /// <summary>Destroying the bundle object closes it as <c>Unload(false)</c> does.</summary>
    internal override void DestroyCore()
    {
        Unload(false);
        base.DestroyCore();
    }

    /// <summary>The names of the bundle's pictures, in name order.</summary>
    internal string[] PictureNames => _entries.Where(e => e.Kind == BundleEntryKind.Texture).Select(e => e.Name).ToArray();

    /// <summary>
    /// A picture's encoded bytes, read now and not kept, for readers that decode pictures themselves (a video's
    /// frames); null with the error naming the entry when it cannot be read.
    /// </summary>
    internal (byte[]? Bytes, string Error) ReadPicture(string name)
    {
        if (FindEntry(name) is not { Kind: BundleEntryKind.Texture } entry)
        {
            return (null, Name + ": no picture named " + name);
        }

        try
        {
            return (ReadEntry(entry), string.Empty);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException)
        {
            return (null, e.Message.StartsWith(Name, StringComparison.Ordinal) ? e.Message : DocumentName(entry) + ": " + e.Message);
        }
    }

    /// <summary>The preparation of a scene of this bundle for the scene manager, or null when it has none of that name.</summary>
    internal Func<Action<Scene>>? FindScene(string name)
    {
        if (_file == null || FindEntry(name) is not { Kind: BundleEntryKind.Scene } entry)
        {
            return null;
        }

        var set = Snapshot();
        return () =>
        {
            var documentName = DocumentName(entry);
            var bytes = ReadEntry(entry);
            var document = ObjectDocument.Parse(Encoding.UTF8.GetString(bytes), documentName);
            var assets = LoadReferences(bytes, documentName, set);
            return _ => ObjectDocument.BuildScene(document, documentName, assets);
        };
    }

    private static (BundleFile? File, string Error) OpenFile(string path)
    {
        try
        {
            return (BundleFile.Open(path), string.Empty);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return (null, "AssetBundle: cannot open " + path + ": " + e.Message);
        }
    }

    private static AssetBundle? Register(BundleRegistry registry, BundleFile file, out string error)
    {
        if (registry.Find(file.Name) != null)
        {
            file.Dispose();
            error = "AssetBundle: cannot open " + file.FilePath + ": another bundle named " + file.Name + " is already open";
            return null;
        }

        var bundle = new AssetBundle(registry, file);
        registry.Add(bundle);
        error = string.Empty;
        return bundle;
    }

    /// <summary>The type an entry gives for a requested type, or null when it cannot be that type.</summary>
    private static Type? Made(BundleEntryKind kind, Type requested)
    {
        Type? Fits(Type made) => requested.IsAssignableFrom(made) ? made : null;
        return kind switch
        {
            BundleEntryKind.Texture => Fits(typeof(Texture2D)) ?? Fits(typeof(Sprite)),
            BundleEntryKind.Prefab => Fits(typeof(Prefab)),
            BundleEntryKind.Text or BundleEntryKind.Binary => Fits(typeof(TextAsset)),
            BundleEntryKind.Font => Fits(typeof(Font)),
            BundleEntryKind.Audio => Fits(typeof(AudioClip)),
            BundleEntryKind.Manifest => Fits(typeof(AssetBundleManifest)),
            BundleEntryKind.Model => Fits(typeof(Model)),
            BundleEntryKind.Config => Fits(typeof(ConfigAsset)) ?? (typeof(ConfigAsset).IsAssignableFrom(requested) ? typeof(ConfigAsset) : null),
            _ => null,
        };
    }

    private static string DisplayPath(GameObject go)
    {
        var names = new Stack<string>();
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            names.Push(t.GameObject.Name);
        }

        return string.Join('/', names);
    }

    /// <summary>The open bundles by name, taken on the main thread for a load that resolves references elsewhere.</summary>
    private Dictionary<string, AssetBundle> Snapshot() =>
        _registry.Bundles.ToDictionary(b => b.Name, StringComparer.OrdinalIgnoreCase);

    private AssetBundleRequest InBackground(Func<(Asset[] Assets, string Error)> load)
    {
        var request = new AssetBundleRequest();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            (Asset[] Assets, string Error) result;
            try
            {
                result = load();
            }
            catch (Exception e)
            {
                // A fault of the decoder itself still finishes the request as failed rather than ending the process.
                result = ([], Name + ": " + e.Message);
            }

            _registry.Player.Post(() => Deliver(request, result.Assets, result.Error));
        });
        return request;
    }

    private void Deliver(AssetBundleRequest request, Asset[] assets, string error)
    {
        if (_assetsDestroyed)
        {
            // Unload(true) ran while the asset was being read: neither it nor what it loaded may outlive the bundle.
            DestroyLoaded();
            foreach (var asset in assets)
            {
                DestroyImmediate(asset);
            }

            (assets, error) = assets.Length > 0 ? ([], Name + " was unloaded with its assets while they loaded") : (assets, error);
        }

        if (error.Length > 0)
        {
            Debug.LogError(error);
        }

        request.Finish(assets, error);
    }

    /// <summary>Destroys every asset decoded so far and forgets them; gives what it destroyed.</summary>
    private HashSet<Asset> DestroyLoaded()
    {
        var destroyed = _loaded.Values.Where(l => l.IsValueCreated).Select(l => l.Value.Asset).OfType<Asset>().ToHashSet();
        _loaded.Clear();
        foreach (var asset in destroyed)
        {
            DestroyImmediate(asset);
        }

        // A model takes its meshes, materials and pictures with it; objects built from it still refer to those.
        destroyed.UnionWith(destroyed.OfType<Model>().SelectMany(m => m.Parts).ToArray());
        return destroyed;
    }

    private BundleEntry? FindEntry(string name)
    {
        var unified = name.Replace('\\', '/');
        return _byName.GetValueOrDefault(unified) ?? _byShortName.GetValueOrDefault(unified);
    }

    /// <summary>
    /// Among the entries that share a short name ("hero.gltf" and its "hero.bin"), the one that alone can be
    /// <paramref name="type"/>; null when none or several can.
    /// </summary>
    private BundleEntry? FindByKind(string name, Type type)
    {
        var fitting = _entries.Where(e => string.Equals(e.ShortName, name, StringComparison.OrdinalIgnoreCase) && type != typeof(Asset) && Made(e.Kind, type) != null).Take(2).ToArray();
        return fitting.Length == 1 ? fitting[0] : null;
    }

    private (Asset[] Assets, string Error) LoadNamed(string name, Type type, Dictionary<string, AssetBundle> set, bool reportMissing)
    {
        if ((FindEntry(name) ?? FindByKind(name, type)) is not { Kind: not BundleEntryKind.Scene } entry)
        {
            return ([], reportMissing ? Name + ": no asset named " + name : string.Empty);
        }

        var (asset, error) = Load(entry, type, set);
        return (asset == null ? [] : [asset], error.Length == 0 && asset == null && reportMissing ? Name + ": " + entry.Name + " is not a " + type.Name : error);
    }

    private (Asset[] Assets, string Error) LoadEvery(Type type, Dictionary<string, AssetBundle> set)
    {
        var assets = new List<Asset>();
        var errors = new List<string>();
        foreach (var entry in _entries.Where(e => e.Kind != BundleEntryKind.Scene && Made(e.Kind, type) != null))
        {
            var (asset, error) = Load(entry, type, set);
            if (asset != null)
            {
                assets.Add(asset);
            }
            else if (error.Length > 0)
            {
                errors.Add(error);
            }
        }

        return (assets.ToArray(), string.Join("; ", errors));
    }

    /// <summary>The entry as <paramref name="requested"/>, decoded once per type made; failures are not kept, so a later load tries again.</summary>
    private Loaded Load(BundleEntry entry, Type requested, Dictionary<string, AssetBundle> set)
    {
        if (Made(entry.Kind, requested) is not { } made)
        {
            return Loaded.None;
        }

        var key = (entry, made);

        // Publication only, no lock: two threads decoding templates that refer to each other would otherwise wait
        // on each other for ever. A thread that meets an entry it is already decoding has found a cycle.
        _decoding ??= new HashSet<(BundleEntry, Type)>(EntryAndType.Comparer);
        if (_decoding.Contains(key))
        {
            return new Loaded(null, DocumentName(entry) + ": the asset refers back to itself through its references");
        }

        var lazy = _loaded.GetOrAdd(key, static (k, state) => new Lazy<Loaded>(() => state.Bundle.DecodeOnce(k, state.Set), LazyThreadSafetyMode.PublicationOnly), (Bundle: this, Set: set));
        var result = lazy.Value;
        if (result.Asset == null)
        {
            _loaded.TryRemove(KeyValuePair.Create(key, lazy));
        }

        return result.Asset == null || requested.IsInstanceOfType(result.Asset) ? result : Loaded.None;
    }

    private Loaded DecodeOnce((BundleEntry Entry, Type Made) key, Dictionary<string, AssetBundle> set)
    {
        _decoding!.Add(key);
        try
        {
            return Decode(key.Entry, key.Made, set);
        }
        finally
        {
            _decoding.Remove(key);
        }
    }

    private Loaded Decode(BundleEntry entry, Type made, Dictionary<string, AssetBundle> set)
    {
        var documentName = DocumentName(entry);
        try
        {
            if (made == typeof(Sprite))
            {
                var (texture, error) = Load(entry, typeof(Texture2D), set);
                if (texture is not Texture2D picture)
                {
                    return new Loaded(null, error);
                }

                var (border, pixelsPerUnit) = entry.Settings.Length == 0 ? (Vector4.Zero, 100f) : AssetLoaders.ReadSpriteSettings(entry.Settings, DocumentName(entry) + " settings");
                return Named(Sprite.Create(picture, new Rect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, border), entry);
            }

            var bytes = ReadEntry(entry);
            switch (entry.Kind)
            {
                case BundleEntryKind.Texture:
                    return Texture2D.FromImageData(bytes, entry.ShortName) is { } decoded ? Named(decoded, entry) : new Loaded(null, documentName + ": the picture cannot be decoded");
                case BundleEntryKind.Text or BundleEntryKind.Binary:
                    return Named(new TextAsset(bytes), entry);
                case BundleEntryKind.Audio:
                    return Named(new AudioClip(bytes, Path.GetExtension(entry.Name).ToLowerInvariant()), entry);
                case BundleEntryKind.Font:
                    return Named(FontLibrary.Current.Wrap(FontFace.Parse(bytes, entry.ShortName)), entry);
                case BundleEntryKind.Manifest:
                    return Named(AssetBundleManifest.Parse(bytes), entry);
                case BundleEntryKind.Model:
                {
                    var (model, error) = Model.Read(bytes, documentName, file => FindEntry(file) is { Kind: not BundleEntryKind.Scene } other ? ReadEntry(other) : null);
                    return model == null ? new Loaded(null, error) : Named(model, entry);
                }

                case BundleEntryKind.Prefab:
                {
                    var document = ObjectDocument.Parse(Encoding.UTF8.GetString(bytes), documentName);
                    return Named(new Prefab(document, entry.ShortName) { Assets = LoadReferences(bytes, documentName, set), DocumentName = documentName }, entry);
                }

                default:
                {
                    var document = ObjectDocument.Parse(Encoding.UTF8.GetString(bytes), documentName);
                    return ObjectDocument.TryReadConfig(document, documentName, LoadReferences(bytes, documentName, set)) is { } config
                        ? Named(config, entry)
                        : new Loaded(null, documentName + ": not a valid configuration asset");
                }
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ObjectDisposedException or DocumentException or ArgumentException or System.Text.Json.JsonException)
        {
            // Every error names the entry it is about.
            return new Loaded(null, e.Message.StartsWith(documentName, StringComparison.Ordinal) ? e.Message : documentName + ": " + e.Message);
        }
    }

    private byte[] ReadEntry(BundleEntry entry)
    {
        var file = _file ?? throw new InvalidDataException(DocumentName(entry) + ": the bundle is unloaded");
        return file.Read(entry);
    }

    private string DocumentName(BundleEntry entry) => Name + "/" + entry.Name;

    private Loaded Named(Asset asset, BundleEntry entry)
    {
        asset.Name = entry.ShortName;
        return new Loaded(asset, string.Empty);
    }

    /// <summary>
    /// Loads every asset a document refers to and gives the resolver its objects are built with. A reference
    /// leads into this bundle or one of its dependencies, never to the built-in resources; one that does not
    /// fails the load with an error naming it.
    /// </summary>
    private Func<string, Type, Asset?> LoadReferences(byte[] document, string documentName, Dictionary<string, AssetBundle> set)
    {
        var targets = new Dictionary<string, (AssetBundle Bundle, BundleEntry Entry)>(StringComparer.Ordinal);
        foreach (var reference in AssetReference.FindIn(document))
        {
            var (bundleName, assetName) = AssetReference.Split(reference);
            AssetBundle bundle;
            if (bundleName == null || string.Equals(bundleName, Name, StringComparison.OrdinalIgnoreCase))
            {
                bundle = this;
            }
            else if (!Dependencies.Contains(bundleName, StringComparer.OrdinalIgnoreCase))
            {
                throw new DocumentException(documentName + ": \"@" + reference + "\" is in " + bundleName + ", which is not a dependency of " + Name);
            }
            else
            {
                bundle = set.GetValueOrDefault(bundleName) ?? throw new DocumentException(documentName + ": \"@" + reference + "\" needs the bundle " + bundleName + ", which is not open");
            }

            var entry = bundle.FindEntry(assetName) ?? throw new DocumentException(documentName + ": \"@" + reference + "\": " + bundle.Name + " has no asset " + assetName);
            var (asset, error) = bundle.Load(entry, typeof(Asset), set);
            if (asset == null)
            {
                throw new DocumentException(documentName + ": \"@" + reference + "\": " + error);
            }

            targets[reference] = (bundle, entry);
        }

        return (reference, type) =>
        {
            if (!targets.TryGetValue(reference, out var target))
            {
                throw new DocumentException("\"@" + reference + "\" was not loaded with the document");
            }

            var (asset, error) = target.Bundle.Load(target.Entry, type, set);
            return asset ?? throw new DocumentException("\"@" + reference + "\" as " + type.Name + ": " + (error.Length > 0 ? error : "the asset is of another type"));
        };
    }

    private void ReportStillUsed(HashSet<Asset> destroyed)
    {
        foreach (var go in _registry.Player.Scenes.AllObjects())
        {
            foreach (var component in go.Components.Where(c => !c.IsDestroyed))
            {
                foreach (var member in SerializedMember.Of(component.GetType()))
                {
                    if (!typeof(Asset).IsAssignableFrom(member.Type) && !typeof(IEnumerable).IsAssignableFrom(member.Type))
                    {
                        continue;
                    }

                    var value = member.Get(component);
                    var used = value is Asset one ? [one] : value is IEnumerable many and not string ? many.OfType<Asset>() : [];
                    foreach (var asset in used.Where(destroyed.Contains))
                    {
                        Debug.LogError("AssetBundle.Unload(true) of " + Name + " destroyed the " + asset.GetType().Name + " \"" + asset.Name + "\" that " +
                            DisplayPath(go) + " (" + component.GetType().Name + "." + member.Name + ") still uses: it is no longer drawn");
                    }
                }
            }
        }
    }

    /// <summary>Compares cache keys by the entry's identity: hashing the entry record's fields cost more than the lookups.</summary>
    private sealed class EntryAndType : IEqualityComparer<(BundleEntry Entry, Type Made)>
    {
        public static readonly EntryAndType Comparer = new();

        public bool Equals((BundleEntry Entry, Type Made) x, (BundleEntry Entry, Type Made) y) => ReferenceEquals(x.Entry, y.Entry) && x.Made == y.Made;

        public int GetHashCode((BundleEntry Entry, Type Made) key) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Entry), key.Made);
    }

    private sealed record Loaded(Asset? Asset, string Error)
    {
        public static readonly Loaded None = new(null, string.Empty);
    }
}
