namespace Shell.PlatformServices;

/// <summary>
/// The ad-mediation SDK as <see cref="ApplovinManager"/> drives it. Its events arrive later through the
/// plug-in messenger as methods of <see cref="ApplovinManager"/> with one text argument.
/// </summary>
public interface IAdSdk
{
    /// <summary>Whether the SDK has reported itself initialized.</summary>
    bool IsInitialized { get; }

    /// <summary>Sets the mediation SDK key.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the SDK; it answers "OnSdkInitializedEvent".</summary>
    void InitializeSdk();

    /// <summary>Mutes or unmutes the ads' sound.</summary>
    void SetMuted(bool muted);

    /// <summary>Loads a rewarded ad; it answers "OnRewardedAdLoadedEvent" or "OnRewardedAdLoadFailedEvent".</summary>
    void LoadRewardedAd(string adUnitId);

    /// <summary>Whether a rewarded ad is loaded for the unit.</summary>
    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Shows the loaded ad; it answers with the display, reward, revenue and hide events.</summary>
    void ShowRewardedAd(string adUnitId);
}
