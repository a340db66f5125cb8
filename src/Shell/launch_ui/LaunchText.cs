using Engine.UI;
using Shell.UI;

namespace Shell.LaunchUi;

/// <summary>The launch screens' texts, looked up by key in the player's language.</summary>
internal static class LaunchText
{
    /// <summary>The player's language code, as the language tables name it ("en" before localization starts).</summary>
    public static string LanguageCode => LocalizationManager.Instance?.getLanguageCode() ?? "en";

    /// <summary>The display text of <paramref name="key"/> (shaped for right-to-left display in Arabic).</summary>
    public static string Get(string key) => LocalizationManager.Instance?.getLocalizedString(key) ?? key;

    /// <summary>The raw text of <paramref name="key"/>, for texts that are composed or wrapped before display.</summary>
    public static string Raw(string key) => LocalizationManager.Instance?.getString(key) ?? key;

    /// <summary>
    /// Shows a text already in the player's language in a dialog body: in Arabic, right-to-left text is shaped
    /// and wrapped to the body's width, because the text component cannot break visual-order lines itself.
    /// </summary>
    public static void ShowBody(Text body, string raw) =>
        body.Content = LocalizationManager.Instance?.shapeForText(raw, new UITextWrapTarget(body)) ?? raw;
}
