using Engine.Routines;

namespace Engine.Assets;

/// <summary>The loading of a built-in resource off the main thread; it completes on the main thread.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    /// <summary>The asset once done, or null when there is none of that path and type.</summary>
    public Asset? Asset { get; private set; }

    internal void Finish(Asset? asset)
    {
        Asset = asset;
        Complete();
    }
}
