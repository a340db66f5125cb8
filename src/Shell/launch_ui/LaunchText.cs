using Shell.Update;

namespace Shell.LaunchUi;

/// <summary>The launch screens' texts, looked up by key in the player's language.</summary>
internal static class LaunchText
{
    /// <summary>The player's language code, as the language tables name it.</summary>
    public static string LanguageCode => "en";

    public static string Get(string key) => PendingShims.GetString(key);
}
