namespace Shell.Frame;

/// <summary>
/// The player's-language texts for the layers under the UI that show text (the update prompts and
/// download lines). Localization sits above them and installs itself here when it starts; until then a
/// key stands for its own text.
/// </summary>
public static class ShellText
{
    /// <summary>The localization in use; null before it has started.</summary>
    public static ITextSource? Source { get; set; }

    /// <summary>The raw text of <paramref name="key"/>, or the key.</summary>
    public static string Raw(string key) => Source?.getString(key) ?? key;

    /// <summary>The display text of <paramref name="key"/>, or the key.</summary>
    public static string Display(string key) => Source?.getLocalizedString(key) ?? key;
}
