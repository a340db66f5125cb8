using Shell.PlatformServices;
using Shell.UI;

namespace Shell.Update;

/// <summary>What the update code asks of the services around it: its texts in the player's language and its tracking events.</summary>
internal static class UpdateHost
{
    /// <summary>The text of <paramref name="key"/>; the key itself while localization has not started (a controller made before the boot).</summary>
    public static string Text(string key) => LocalizationManager.Instance is { } localization ? localization.getString(key) : key;

    /// <summary>Records a launch milestone with the attribution service.</summary>
    public static void Track(string eventName) => AppsFlyerManager.GetInstance()?.LogCustomEvent(eventName);
}
