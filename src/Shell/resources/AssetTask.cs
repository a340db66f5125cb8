using System.Globalization;
using Engine.Assets;
using Engine.Assets.Bundles;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>The taking of one asset out of its bundle, once the bundle is open.</summary>
[LuaApi]
public sealed class AssetTask : BundledLoadTask
{
    /// <summary>The share of the progress bar given to the bundle.</summary>
    public const float BUNDLE_PERCENT = 0.8f;

    static AssetTask() => ProcessState.OnReset(() => async = true);

    internal AssetTask(string path, string name, LoadSource source)
        : base(path, name, source)
    {
    }

    /// <summary>Whether the asset is read by an asynchronous request (true) or within one step.</summary>
    public static bool async { get; set; } = true;

    public AssetBundleRequest? request { get; private set; }

    /// <summary>Carried, never set.</summary>
    public float lastUseTime { get; set; }

    /// <summary>The bundle fills the first 0.8 of the bar, the asset request the rest.</summary>
    public override float progress => Progress(BUNDLE_PERCENT, request?.Progress);

    public override void Update()
    {
        if (isDone)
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

        if (ReadyBundle() is not { } bundle)
        {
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

    /// <summary>The name to load: the one asked for, or the bundle's first asset; null when the bundle has none.</summary>
    internal static string? AssetName(AssetBundle bundle, string name) => name.Length > 0 ? name : bundle.GetAllAssetNames().FirstOrDefault();

    private static string NotExist(string name) => string.Format(CultureInfo.InvariantCulture, "asset {0} not exist!", name);
}
