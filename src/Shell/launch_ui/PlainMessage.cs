using System.Net;
using System.Text;

namespace Shell.LaunchUi;

/// <summary>
/// Turns a failure's message, which may be whatever a server answered (a status line, an HTML page, a whole
/// JSON body), into what a player can be shown: one line of plain text without markup, cut to a short length.
/// </summary>
internal static class PlainMessage
{
    /// <summary>The longest message shown, in characters, before it is cut with an ellipsis.</summary>
    public const int MaxLength = 48;

    private const int MaxScanned = 64 * 1024;

    public static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var plain = new StringBuilder(Math.Min(text.Length, 4 * MaxLength));
        var pendingSpace = false;
        // Only the start can reach the player; the cap keeps a huge answer from being scanned whole.
        var head = text.Length > MaxScanned ? text[..MaxScanned] : text;
        foreach (var c in WebUtility.HtmlDecode(WithoutTags(head)))
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                pendingSpace = plain.Length > 0;
                continue;
            }

            if (plain.Length > MaxLength)
            {
                break;
            }

            if (pendingSpace)
            {
                plain.Append(' ');
                pendingSpace = false;
            }

            plain.Append(c);
        }

        return plain.Length > MaxLength ? plain.ToString(0, MaxLength - 1).TrimEnd() + "…" : plain.ToString();
    }

    /// <summary>
    /// The text with each markup tag (a '&lt;' that opens a name, a closing slash, a comment or a declaration,
    /// up to its '&gt;') replaced by a space; a '&lt;' in plain text, as in "&lt;= 0", stays.
    /// </summary>
    private static string WithoutTags(string text)
    {
        var result = new StringBuilder(text.Length);
        var inTag = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!inTag && c == '<' && i + 1 < text.Length && (char.IsAsciiLetter(text[i + 1]) || text[i + 1] is '/' or '!' or '?'))
            {
                inTag = true;
            }
            else if (c == '>' && inTag)
            {
                inTag = false;
                result.Append(' ');
            }
            else if (!inTag)
            {
                result.Append(c);
            }
        }

        return result.ToString();
    }
}
