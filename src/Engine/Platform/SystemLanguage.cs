/*
 * Lists the results SystemLanguageReader.FromCulture picks from; Unknown covers unmatched
 * languages, and the zero value is Arabic.
 */
namespace Engine.Platform;

/// <summary>The languages the device can report.</summary>
public enum SystemLanguage
{
    Arabic,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    English,
    French,
    German,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Polish,
    Portuguese,
    Russian,
    Spanish,
    Thai,
    Turkish,
    Vietnamese,
    Unknown,
}
