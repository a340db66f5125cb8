using System.Globalization;
using System.Text;
using Engine.Logging;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Turns the emoji of a text into the game's tags "[#name]", which the emoji text draws as pictures. The
/// table of known sequences is read once, on first use; the longest known sequence (up to eight code
/// points) at each place wins. Unknown emoji stay as they are; a table that cannot be read leaves every
/// text unchanged.
/// </summary>
[LuaApi]
public static class EmojiTranslate
{
    private const int MaxSequence = 8;
    private static Dictionary<string, string>? _emojiCode;

    static EmojiTranslate() => ProcessState.OnReset(() => _emojiCode = null);

    /// <summary>The text with every known emoji sequence replaced by its tag.</summary>
    public static string Translate(string inputString)
    {
        if (string.IsNullOrEmpty(inputString))
        {
            return inputString ?? string.Empty;
        }

        var lookup = Table().GetAlternateLookup<ReadOnlySpan<char>>();
        Span<int> ends = stackalloc int[MaxSequence];
        var output = new StringBuilder(inputString.Length);
        var position = 0;
        while (position < inputString.Length)
        {
            var count = CodePointEnds(inputString, position, ends);
            var matched = false;
            for (var n = count; n >= 1 && !matched; n--)
            {
                if (lookup.TryGetValue(inputString.AsSpan(position, ends[n - 1] - position), out var name))
                {
                    output.Append("[#").Append(name).Append(']');
                    position = ends[n - 1];
                    matched = true;
                }
            }

            if (!matched)
            {
                output.Append(inputString[position]);
                position++;
            }
        }

        return output.ToString();
    }

    /// <summary>The character, or 0 for half of a surrogate pair (a character outside the basic plane).</summary>
    public static char CheckIsUnicode(char ch) => char.IsSurrogate(ch) ? '\0' : ch;

    /// <summary>The sequence → name table built from a table text; lines that do not parse are logged and skipped.</summary>
    internal static Dictionary<string, string> Parse(string table)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var skipped = 0;
        foreach (var line in table.Split('\n'))
        {
            var fields = line.Split(' ');
            if (fields.Length < 2)
            {
                continue;
            }

            var name = fields[1].TrimEnd('\r');
            if (Sequence(name) is { } sequence)
            {
                map[sequence] = name;
            }
            else
            {
                skipped++;
            }
        }

        if (skipped > 0)
        {
            Debug.LogWarning("emojiInfo: " + skipped + " lines with a name that is not code points in hexadecimal joined by \"-\" skipped");
        }

        return map;
    }

    private static Dictionary<string, string> Table()
    {
        if (_emojiCode == null)
        {
            var text = EmojiAssets.ReadTable();
            _emojiCode = text == null ? [] : Parse(text);
            if (text != null)
            {
                Debug.LogWarning("emojiInfo: " + EmojiAssets.TablePath + ", " + _emojiCode.Count + " emoji");
            }
        }

        return _emojiCode;
    }

    // The UTF-16 sequence of a name such as "1f468-200d-1f469"; null when a piece is no code point.
    private static string? Sequence(string name)
    {
        var builder = new StringBuilder();
        foreach (var piece in name.Split('-'))
        {
            if (piece.Length is 0 or > 6
                || !int.TryParse(piece, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var codePoint)
                || !Rune.IsValid(codePoint))
            {
                return null;
            }

            builder.Append(new Rune(codePoint).ToString());
        }

        return builder.ToString();
    }

    // Where each of the next (up to eight) code points from a position ends; a malformed surrogate ends
    // the run, so no longer sequence reaches across it.
    private static int CodePointEnds(string text, int position, Span<int> ends)
    {
        var count = 0;
        var at = position;
        while (count < ends.Length && at < text.Length)
        {
            var c = text[at];
            if (char.IsHighSurrogate(c) && at + 1 < text.Length && char.IsLowSurrogate(text[at + 1]))
            {
                at += 2;
            }
            else if (char.IsSurrogate(c))
            {
                break;
            }
            else
            {
                at++;
            }

            ends[count++] = at;
        }

        return count;
    }
}
