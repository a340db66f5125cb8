using System.Collections;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Frame;
using Engine.Logging;
using NLua;
using Shell.Frame;
using EngineResources = Engine.Assets.Resources;

namespace Shell.Resources;

/// <summary>
/// The older script-facing resource manager: resources built into the application, loaded by path with the
/// results handed to a Lua function or a callback, and a registry of open bundles released by name.
/// </summary>
[LuaApi]
public sealed class ResourceManager : Manager
{
    private const string ScenesFolder = "StreamingAssets";

    private readonly Dictionary<string, AssetBundleInfo> _loadedAssetBundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.Ordinal);
    private AssetBundleManifest? _assetBundleManifest;
    private string[] _allManifest = [];

    /// <summary>Registers the bundles the engine has open, loads the manifest from <paramref name="manifestName"/>, then calls <paramref name="initOK"/>.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            _loadedAssetBundles.TryAdd(bundle.Name, new AssetBundleInfo(bundle));
        }

        var manifest = LoadManifest(manifestName);
        if (manifest != null)
        {
            _assetBundleManifest = manifest;
            Debug.Log("AssetBundleManifest asset = " + manifest.Name);
            _allManifest = manifest.GetAllAssetBundles();
        }

        initOK?.Invoke();
    }

    /// <summary>The built-in resource at <paramref name="path"/> (without its extension), handed to <paramref name="luaFunc"/> in a one-element array.</summary>
    public void LoadPrefab(string path, LuaFunction luaFunc, Type? type = null) => LoadBuiltIns([path], luaFunc, type);

    /// <summary>The built-in resources at the paths of the list <paramref name="paths"/>, handed to <paramref name="luaFunc"/> once in one array in path order (null where missing).</summary>
    public void LoadPrefabs(LuaTable paths, LuaFunction luaFunc, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        LoadBuiltIns(Enumerable.Range(1, paths.Values.Count).Select(i => paths[(long)i]?.ToString() ?? string.Empty).ToArray(), luaFunc, type);
    }

    /// <summary>Loads the built-in resource off the main thread and hands it to <paramref name="luaFunc"/> in a one-element array.</summary>
    public void LoadPrefabAsync(string path, LuaFunction luaFunc, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(luaFunc);
        StartCoroutine(LoadBuiltIn(ResourceUtils.GetResourcePath(path), type ?? typeof(Prefab), luaFunc));
    }

    /// <summary>The built-in template at <paramref name="path"/>, handed to <paramref name="func"/> in a one-element array.</summary>
    public void LoadPrefab(string path, Action<object?[]> func)
    {
        ArgumentNullException.ThrowIfNull(func);
        func([EngineResources.Load(ResourceUtils.GetResourcePath(path), typeof(Prefab))]);
    }

    /// <summary>Releases one hold on a registered bundle and on each of its dependencies; a count that reaches 0 closes the bundle.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        var name = GetRealAssetPath(abName);
        if (name == null)
        {
            return;
        }

        Debug.Log(_loadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + name);
        Release(name, isThorough);
        if (_dependencies.Remove(name, out var dependencies))
        {
            foreach (var dependency in dependencies)
            {
                Release(dependency, isThorough);
            }
        }

        Debug.Log(_loadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + name);
    }

    /// <summary>Closes every bundle the engine has open, keeping what was loaded from them, and forgets the registry.</summary>
    public void UnloadAllAssetBundles()
    {
        if (Player.Current == null)
        {
            return;
        }

        AssetBundle.UnloadAllAssetBundles(false);
        _loadedAssetBundles.Clear();
        EngineResources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>The count a registered bundle has, or null when it is not registered (for the debug view and tests).</summary>
    internal int? ReferenceCount(string name) => _loadedAssetBundles.TryGetValue(name, out var info) ? info.m_ReferencedCount : null;

    protected override void OnDestroy() => UnloadAllAssetBundles();

    private static void LoadBuiltIns(string[] paths, LuaFunction luaFunc, Type? type)
    {
        ArgumentNullException.ThrowIfNull(luaFunc);
        var results = paths.Select(p => (object?)EngineResources.Load(ResourceUtils.GetResourcePath(p), type ?? typeof(Prefab))).ToArray();
        CallOnce(luaFunc, results);
    }

    private static void CallOnce(LuaFunction luaFunc, object?[] results)
    {
        try
        {
            luaFunc.Call([results]);
        }
        finally
        {
            luaFunc.Dispose();
        }
    }

    private static IEnumerator LoadBuiltIn(string path, Type type, LuaFunction luaFunc)
    {
        var request = EngineResources.LoadAsync(path, type);
        yield return request;
        CallOnce(luaFunc, [request.Asset]);
    }

    /// <summary>The registered bundle of that name, when the dependencies recorded for it are all registered too.</summary>
    private AssetBundleInfo? GetLoadedAssetBundle(string name)
    {
        if (!_loadedAssetBundles.TryGetValue(name, out var info))
        {
            return null;
        }

        return _dependencies.TryGetValue(name, out var dependencies) && dependencies.Any(d => !_loadedAssetBundles.ContainsKey(d)) ? null : info;
    }

    private AssetBundleManifest? LoadManifest(string manifestName)
    {
        var name = GetRealAssetPath(manifestName);
        if (name == null)
        {
            return null;
        }

        var bundle = GetLoadedAssetBundle(name)?.m_AssetBundle;
        if (bundle == null)
        {
            Debug.Log("Loading " + AssetBundleManifest.AssetName + " from " + name);
            bundle = LoadAssetBundleSync(name);
        }

        return bundle == null || !EngineObject.IsAlive(bundle) || bundle.IsStreamedSceneAssetBundle ? null : bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
    }

    /// <summary>The stored name of a bundle: lower case with ".assetpak"; a bare file name is looked up among the manifest's bundles.</summary>
    private string? GetRealAssetPath(string abName)
    {
        if (abName is ScenesFolder or AssetBundleManifest.BundleName)
        {
            return abName;
        }

        var name = BundlePaths.CheckPathExtension(abName.ToLower(System.Globalization.CultureInfo.CurrentCulture));
        if (name.Contains('/', StringComparison.Ordinal))
        {
            return name;
        }

        var found = _allManifest.FirstOrDefault(b => b[(b.LastIndexOf('/') + 1)..] == name);
        if (found == null)
        {
            Debug.LogError("GetRealAssetPath Error:>>" + name);
        }

        return found;
    }

    /// <summary>Opens a bundle of the first update folder and, through the manifest, everything it depends on.</summary>
    private AssetBundle? LoadAssetBundleSync(string abName)
    {
        Debug.LogWarning("LoadAssetBundleSync abName =  " + abName);
        var path = ContainedPath.Resolve(StorageLayout.BundleFolder, abName, "bundle");
        var bundle = path != null && File.Exists(path) ? AssetBundle.LoadFromFile(path) : null;
        if (bundle == null)
        {
            return null;
        }

        _loadedAssetBundles.TryAdd(abName, new AssetBundleInfo(bundle));
        if (_assetBundleManifest == null)
        {
            return bundle;
        }

        var dependencies = _assetBundleManifest.GetAllDependencies(abName);
        if (dependencies.Length == 0 || !_dependencies.TryAdd(abName, dependencies))
        {
            return bundle;
        }

        foreach (var dependency in dependencies)
        {
            if (_loadedAssetBundles.TryGetValue(dependency, out var registered))
            {
                registered.m_ReferencedCount++;
            }
            else
            {
                LoadAssetBundleSync(dependency);
            }
        }

        return bundle;
    }

    private void Release(string name, bool isThorough)
    {
        if (GetLoadedAssetBundle(name) is not { } info)
        {
            return;
        }

        if (--info.m_ReferencedCount <= 0)
        {
            if (EngineObject.IsAlive(info.m_AssetBundle))
            {
                info.m_AssetBundle.Unload(isThorough);
            }

            Debug.Log(name + " has been unloaded successfully");
        }
    }
}
