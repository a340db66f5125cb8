namespace Shell.UI;

/// <summary>The digits an Arabic text is shown with.</summary>
public enum ArabicNumerals
{
    /// <summary>European digits 0–9 (Arabic-Indic digits in the text become European).</summary>
    Latin = 0,

    /// <summary>Arabic-Indic digits U+0660–U+0669.</summary>
    Arabic = 1,

    /// <summary>Extended Arabic-Indic (Persian) digits U+06F0–U+06F9.</summary>
    Persian = 2,
}
