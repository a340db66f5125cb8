using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Input;
using Engine.Logging;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>
/// The scripts' access to resources: assets and scenes from bundles, plain files from the package and the
/// update folders, and the release of bundles. It steps the bundle, asset and scene loaders once per frame,
/// in that order, and toggles the resource debug view on <see cref="ResourceViewKey"/>. The boot opens the
/// bundle manifest through it before the scripts start.
/// </summary>
[LuaApi]
public sealed class ResourceManagerNew : Manager
{
    /// <summary>The bundle that holds the game's scenes.</summary>
    public const string ScenesBundle = "scenes" + BundlePaths.Extension;

    /// <summary>The key that shows and hides the resource debug view.</summary>
    internal const KeyCode ResourceViewKey = KeyCode.F3;

    /// <summary>Splits an asset path at its last "/" into the bundle name and the asset name; a path without "/" is an argument error.</summary>
    public void GetAssetBundleInfo(string path, out string assetBundleName, out string assetName) => (assetBundleName, assetName) = SplitAtLastSlash(path);

    /// <summary>Closes every bundle, keeping what was loaded from them, and loads the manifest from the bundle <paramref name="manifestName"/>.</summary>
    public void Initialize(string manifestName)
    {
        BundleManager.UnloadAllAssetBundles(false);
        BundleManager.Init(manifestName);
    }

    /// <summary>The template (or asset of <paramref name="assetType"/>) at "bundle/…/asset", loaded now; null when there is none.</summary>
    public Asset? LoadAsset(string path, Type? assetType = null, LoadSource source = LoadSource.Auto)
    {
        var (bundle, name) = Split(path);
        return AssetManager.Load(bundle, name, assetType ?? typeof(Prefab), source);
    }

    /// <summary>A handle on the asset's load over the next frames.</summary>
    public LoadTaskR LoadAssetAsync(string path, Type? assetType = null, LoadSource source = LoadSource.Auto)
    {
        var (bundle, name) = Split(path);
        return AssetManager.LoadAsync(bundle, name, assetType ?? typeof(Prefab), source);
    }

    /// <summary>Loads a scene of the scenes bundle now.</summary>
    public void LoadScene(string loadSceneName, bool isAdditive) => SceneLoadManger.LoadScene(ScenesBundle, loadSceneName, isAdditive, LoadSource.Auto);

    /// <summary>A handle on a scene load of the scenes bundle; the scene waits at 0.9 for <see cref="LoadTaskR.SetAllowSceneActivation"/>.</summary>
    public LoadTaskR LoadSceneAsync(string loadSceneName, bool isAdditive) => SceneLoadManger.LoadSceneAsync(ScenesBundle, loadSceneName, isAdditive, LoadSource.Auto);

    /// <summary>Whether the file <paramref name="path"/> + ".assetpak" exists (path as given: no "res" level, no lower-casing).</summary>
    public bool FileExists(string path, LoadSource source) => LoadManager.FileExists(path + BundlePaths.Extension, source);

    public long GetFileSize(string path, LoadSource source) => LoadManager.GetFileSize(path, source);

    public byte[]? LoadData(string path, LoadSource source) => LoadManager.LoadData(path, source);

    public string LoadText(string path, LoadSource source, Encoding? encoding) => LoadManager.LoadText(path, source, encoding);

    public string LoadText(string path) => LoadManager.LoadText(path);

    /// <summary>Closes every bundle and destroys what was loaded from them.</summary>
    public void Clear()
    {
        BundleManager.UnloadAllAssetBundles(true);
        GC.Collect();
    }

    /// <summary>Releases one hold on the bundle at its stored path (lower case, with ".assetpak").</summary>
    public void ClearAssetBundles(string bundlePath)
    {
        BundleManager.UnloadAssetBundles(bundlePath, LoadSource.Auto);
        GC.Collect();
    }

    /// <summary>Shows or hides the resource debug view on the manager's object.</summary>
    public void ShowResourceView(bool show)
    {
        var view = GameObject.GetComponent<ResourceView>() ?? GameObject.AddComponent<ResourceView>();
        view.Enabled = show;
    }

    public bool IsShowResourceView() => GameObject.GetComponent<ResourceView>() is { Enabled: true };

    internal override void ReleaseBeforeRelaunch() => Clear();

    /// <summary>The relaunch loads the start scene from the scenes bundle through this manager's loaders.</summary>
    protected override void Awake() => SceneMgr.LoadStartSceneFromBundle = LoadStartScene;

    protected override void Update()
    {
        if (Input.GetKeyDown(ResourceViewKey))
        {
            ShowResourceView(!IsShowResourceView());
        }

        BundleManager.Update();
        AssetManager.Update();
        SceneLoadManger.Update();
    }

    /// <summary>Loads the start scene from the scenes bundle; false (logged) when the bundle or its scene is missing.</summary>
    private static bool LoadStartScene(string sceneName)
    {
        // Clear() destroyed the manifest with its bundle: the scene's dependencies are known only through it.
        if (BundleManager.manifest == null)
        {
            BundleManager.Init(AssetBundleManifest.BundleName);
        }

        var load = SceneLoadManger.LoadScene(ScenesBundle, sceneName, false, LoadSource.Auto);
        if (load.error.Length == 0)
        {
            return true;
        }

        Debug.LogError("RelaunchGame: the start scene " + sceneName + " could not be loaded from " + ScenesBundle + ": " + load.error);
        return false;
    }

    /// <summary>The bundle path (lower case, ".assetpak" unless it is "res") and the asset name, kept as given.</summary>
    private static (string Bundle, string Name) Split(string path)
    {
        var (bundle, name) = SplitAtLastSlash(path);
        return (BundlePaths.CheckPathExtension(bundle.ToLower(System.Globalization.CultureInfo.CurrentCulture)), name);
    }

    private static (string Bundle, string Name) SplitAtLastSlash(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var slash = path.LastIndexOf('/');
        return slash < 0
            ? throw new ArgumentException("the asset path \"" + path + "\" names no bundle: it has no \"/\"", nameof(path))
            : (path[..slash], path[(slash + 1)..]);
    }
}
