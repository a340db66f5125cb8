using Engine.Routines;

namespace Shell.PlatformServices;

/// <summary>One step of the store's in-app review flow; routines yield it until it is done.</summary>
public sealed class ReviewOperation : AsyncOperation
{
    /// <summary>The step's error code, 0 for success.</summary>
    public int Error { get; private set; }

    /// <summary>What the request step returns for the launch step; null otherwise.</summary>
    public object? ReviewInfo { get; private set; }

    /// <summary>Ends the step with its result.</summary>
    public void Finish(int error, object? reviewInfo = null)
    {
        Error = error;
        ReviewInfo = reviewInfo;
        Complete();
    }
}
