namespace Shell.Frame;

/// <summary>Texts by key in the player's language: what localization offers the layers below it.</summary>
public interface ITextSource
{
    /// <summary>The raw text of <paramref name="key"/>, for texts that are composed or wrapped before display.</summary>
    string getString(string key);

    /// <summary>The text of <paramref name="key"/> as shown on screen as it is (Latin digits in Arabic).</summary>
    string getLocalizedString(string key);
}
