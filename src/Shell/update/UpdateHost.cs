using Shell.Frame;
using Shell.PlatformServices;

namespace Shell.Update;

/// <summary>What the update code asks of the services around it: its texts in the player's language and its tracking events.</summary>
internal static class UpdateHost
{
    /// <summary>The raw text of <paramref name="key"/> (composed before it is shown); the key itself while localization has not started (a controller made before the boot).</summary>
    public static string Text(string key) => ShellText.Raw(key);

    /// <summary>The text of <paramref name="key"/> as shown on screen as it is (Latin digits in Arabic); the key while localization has not started.</summary>
    public static string DisplayText(string key) => ShellText.Display(key);

    /// <summary>Records a launch milestone with the attribution service.</summary>
    public static void Track(string eventName) => AppsFlyerManager.GetInstance()?.LogCustomEvent(eventName);
}
