using Engine.Routines;

namespace Engine.Assets.Bundles;

/// <summary>The loading of assets from a bundle, read and decoded off the main thread; it completes on the main thread.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    /// <summary>The asset once done (the first one for a load of all), or null when there is none.</summary>
    public Asset? Asset => AllAssets.Length > 0 ? AllAssets[0] : null;

    /// <summary>Every asset loaded once done.</summary>
    public Asset[] AllAssets { get; private set; } = [];

    /// <summary>Why the asset could not be loaded; empty when it was.</summary>
    public string Error { get; private set; } = string.Empty;

    internal void Finish(Asset[] assets, string error)
    {
        AllAssets = assets;
        Error = error;
        Complete();
    }
}
