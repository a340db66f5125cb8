namespace Shell.PlatformServices;

/// <summary>
/// The facade messages by which the desktop stand-ins ask the window to show what a device's store, ad
/// and notification screens would show. A screen that takes one marks the request as shown; without a
/// window the stand-ins play on as a player who accepts and waits would.
/// </summary>
public static class StandInMessages
{
    /// <summary>The store's purchase page; the body is a <see cref="StandInConfirmRequest"/>.</summary>
    public const string ShowStoreConfirm = "ShowStandInStoreConfirm";

    /// <summary>A rewarded ad playing; the body is a <see cref="StandInAdScreen"/>.</summary>
    public const string ShowRewardedAd = "ShowStandInRewardedAd";

    /// <summary>A delivered notification; the body is a <see cref="StandInToast"/>.</summary>
    public const string ShowNotification = "ShowStandInNotification";
}
