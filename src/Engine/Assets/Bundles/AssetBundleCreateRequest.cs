using Engine.Routines;

namespace Engine.Assets.Bundles;

/// <summary>The opening of a bundle off the main thread; it completes on the main thread, with the bundle or an error.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    /// <summary>The opened bundle once done, or null when it could not be opened.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the bundle could not be opened; empty when it was.</summary>
    public string Error { get; private set; } = string.Empty;

    internal void Finish(AssetBundle? bundle, string error)
    {
        AssetBundle = bundle;
        Error = error;
        Complete();
    }
}
