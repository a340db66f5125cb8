using Engine.UI;
using Shell.UI;

namespace Shell.LaunchUi;

/// <summary>The launch screens' texts, looked up by key in the player's language.</summary>
internal static class LaunchText
{
    /// <summary>The player's language code, as the language tables name it ("en" before localization starts).</summary>
    public static string LanguageCode => LocalizationManager.Instance?.getLanguageCode() ?? "en";

    /// <summary>The display text of <paramref name="key"/> (Latin digits in Arabic).</summary>
    public static string Get(string key) => LocalizationManager.Instance?.getLocalizedString(key) ?? key;

    /// <summary>The raw text of <paramref name="key"/>, for texts that are composed or wrapped before display.</summary>
    public static string Raw(string key) => LocalizationManager.Instance?.getString(key) ?? key;

    /// <summary>
    /// Shows a text already in the player's language in a dialog body, as typed: the body's layout shapes,
    /// orders and wraps it; in Arabic its digits become Arabic digits.
    /// </summary>
    public static void ShowBody(Text body, string raw) =>
        body.Content = LocalizationManager.Instance?.withNumerals(raw, ArabicNumerals.Arabic) ?? raw;
}
