namespace Shell.PlatformServices;

/// <summary>The analytics SDK's answer to its dependency check.</summary>
public enum AnalyticsDependencyStatus
{
    /// <summary>Everything the SDK needs is present.</summary>
    Available,

    /// <summary>A dependency is disabled.</summary>
    UnavailableDisabled,

    /// <summary>A dependency is invalid.</summary>
    UnavailableInvalid,

    /// <summary>A dependency is missing.</summary>
    UnavailableMissing,

    /// <summary>A permission is missing.</summary>
    UnavailablePermission,

    /// <summary>A dependency is being updated.</summary>
    UnavailableUpdating,

    /// <summary>A dependency needs an update.</summary>
    UnavailableUpdaterequired,

    /// <summary>Unavailable for another reason; the state before the check answers.</summary>
    UnavailableOther,
}
