using System.Text;
using System.Text.RegularExpressions;

namespace Shell.UI;

/// <summary>
/// The one thing Arabic display still asks of a text before it is shown: which digits it is written with.
/// Joining, direction and line breaks are the text layout's, which shapes every text once where it lays it
/// out. Format placeholders ("{0}", "{1:0.00}") keep their digits so the text still formats, and values
/// inserted between bidi isolates (U+2068 … U+2069) keep theirs: they are data, not the sentence.
/// </summary>
public static partial class ArabicDigits
{
    /// <summary>First strong isolate: opens a value whose direction is its own.</summary>
    public const char FirstStrongIsolate = '\u2068';

    /// <summary>Pop directional isolate: closes the value.</summary>
    public const char PopDirectionalIsolate = '\u2069';

    /// <summary>Whether the text holds a right-to-left letter (Hebrew, Arabic, Syriac, Thaana, N'Ko and their presentation forms).</summary>
    public static bool IsRightToLeft(string? text) =>
        text != null && (text.AsSpan().IndexOfAnyInRange('\u0590', '\u08FF') >= 0 || text.AsSpan().IndexOfAnyInRange('\uFB1D', '\uFEFC') >= 0);

    /// <summary><paramref name="value"/> between isolates, so it keeps its own order wherever it is inserted.</summary>
    public static string Isolate(string value) => FirstStrongIsolate + value + PopDirectionalIsolate;

    /// <summary>The text with its sentence digits in <paramref name="numerals"/>.</summary>
    public static string Apply(string text, ArabicNumerals numerals)
    {
        ArgumentNullException.ThrowIfNull(text);
        var (zero, others) = numerals switch
        {
            ArabicNumerals.Arabic => ('\u0660', "0123456789\u06F0\u06F1\u06F2\u06F3\u06F4\u06F5\u06F6\u06F7\u06F8\u06F9"),
            ArabicNumerals.Persian => ('\u06F0', "0123456789\u0660\u0661\u0662\u0663\u0664\u0665\u0666\u0667\u0668\u0669"),
            _ => ('0', "\u0660\u0661\u0662\u0663\u0664\u0665\u0666\u0667\u0668\u0669\u06F0\u06F1\u06F2\u06F3\u06F4\u06F5\u06F6\u06F7\u06F8\u06F9"),
        };
        var kept = new bool[text.Length];
        foreach (var match in FormatPlaceholder().EnumerateMatches(text))
        {
            kept.AsSpan(match.Index, match.Length).Fill(true);
        }

        var result = new StringBuilder(text.Length);
        var depth = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            depth += c == FirstStrongIsolate ? 1 : c == PopDirectionalIsolate && depth > 0 ? -1 : 0;
            var digit = others.IndexOf(c, StringComparison.Ordinal);
            result.Append(digit >= 0 && depth == 0 && !kept[i] ? (char)(zero + (digit % 10)) : c);
        }

        return result.ToString();
    }

    [GeneratedRegex(@"\{[0-9]+(,-?[0-9]+)?(:[^{}]*)?\}")]
    private static partial Regex FormatPlaceholder();
}
