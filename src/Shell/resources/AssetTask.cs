using System.Globalization;
using Engine.Assets;
using Engine.Assets.Bundles;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>The taking of one asset out of its bundle, once the bundle is open.</summary>
[LuaApi]
public sealed class AssetTask : LoadTask
{
    /// <summary>The share of the progress bar given to the bundle.</summary>
    public const float BUNDLE_PERCENT = 0.8f;

    private string _error = string.Empty;
    private bool _isDone;

    static AssetTask() => ProcessState.OnReset(() => async = true);

    internal AssetTask(string path, string name, LoadSource source)
    {
        this.path = path;
        this.name = name;
        this.source = source;
    }

    /// <summary>Whether the asset is read by an asynchronous request (true) or within one step.</summary>
    public static bool async { get; set; } = true;

    /// <summary>The asset's name in the bundle; empty for the bundle's first asset.</summary>
    public string name { get; }

    public LoadTaskR? bundleTask { get; set; }

    public AssetBundleRequest? request { get; private set; }

    /// <summary>Carried, never set.</summary>
    public float lastUseTime { get; set; }

    /// <summary>1 when done; the bundle fills the first 0.8 of the bar, the asset request the rest.</summary>
    public override float progress =>
        _isDone ? 1f
        : request != null ? BUNDLE_PERCENT + ((1 - BUNDLE_PERCENT) * request.Progress)
        : bundleTask != null ? BUNDLE_PERCENT * bundleTask.progress
        : 0f;

    public override string error => _error;

    public override bool isDone => _isDone;

    public bool PathEquals(string path, string name, LoadSource source) =>
        PathEquals(path, source) && TaskLists.NamesMatch(name, this.name);

    public override void Update()
    {
        if (_isDone)
        {
            return;
        }

        if (request != null)
        {
            if (request.IsDone)
            {
                resource = request.Asset;
                request = null;
                Finish(resource == null ? NotExist(name) : string.Empty);
            }

            return;
        }

        if (bundleTask is not { isDone: true } handle)
        {
            return;
        }

        if (handle.error.Length > 0 || handle.task is not BundleTask { bundle: { } bundle })
        {
            Finish(handle.error.Length > 0 ? handle.error : "bundle not exist! " + handle.taskID.ToString(CultureInfo.InvariantCulture));
            return;
        }

        var assetName = AssetName(bundle, name);
        if (assetName == null)
        {
            Finish(NotExist(name));
        }
        else if (async)
        {
            request = bundle.LoadAssetAsync(assetName, resourceType ?? typeof(Asset));
        }
        else
        {
            resource = bundle.LoadAsset(assetName, resourceType ?? typeof(Asset));
            Finish(resource == null ? NotExist(name) : string.Empty);
        }
    }

    public override void OnFinish() => _isDone = true;

    /// <summary>Lets go of the bundle handle and the asset; the bundle's hold is not released.</summary>
    public override void Destroy()
    {
        bundleTask?.Unload();
        bundleTask = null;
        base.Destroy();
    }

    /// <summary>The name to load: the one asked for, or the bundle's first asset; null when the bundle has none.</summary>
    internal static string? AssetName(AssetBundle bundle, string name) => name.Length > 0 ? name : bundle.GetAllAssetNames().FirstOrDefault();

    private static string NotExist(string name) => string.Format(CultureInfo.InvariantCulture, "asset {0} not exist!", name);

    private void Finish(string error)
    {
        _error = error;
        OnFinish();
    }
}
