/*
 * Turns a culture into a SystemLanguage in two steps: Chinese is split by the culture's full name,
 * because script and region decide the variant, and the rest goes by two-letter ISO code.
 */
using System.Globalization;

namespace Engine.Platform;

/// <summary>Maps a .NET culture to the device language the engine reports.</summary>
public static class SystemLanguageReader
{
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        if (culture.Name.StartsWith("zh", StringComparison.OrdinalIgnoreCase))
        {
            // Script or region marks the traditional variant: zh-Hant and zh-TW match here, while
            // zh-CN and plain zh fall through to simplified.
            return culture.Name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || culture.Name.EndsWith("TW", StringComparison.OrdinalIgnoreCase) || culture.Name.EndsWith("HK", StringComparison.OrdinalIgnoreCase)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }

        // Region is ignored, so pt-BR and pt-PT both give Portuguese. The invariant culture's code
        // is iv, which reports English instead of Unknown.
        return culture.TwoLetterISOLanguageName switch
        {
            "ar" => SystemLanguage.Arabic,
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "vi" => SystemLanguage.Vietnamese,
            "iv" => SystemLanguage.English,
            _ => SystemLanguage.Unknown,
        };
    }
}
