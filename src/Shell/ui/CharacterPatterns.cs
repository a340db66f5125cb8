using System.Text.RegularExpressions;
using Engine.Logging;

namespace Shell.UI;

/// <summary>
/// Regular expressions for single characters to keep out of a text field: at first any half of a surrogate
/// pair (an emoji outside the basic plane) and the dingbats U+2702 to U+27B0.
/// </summary>
internal sealed class CharacterPatterns
{
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(200);
    private readonly List<Regex> _patterns = [];

    public CharacterPatterns()
    {
        Add("\\p{Cs}");
        Add("[\\u2702-\\u27B0]");
    }

    public int Count => _patterns.Count;

    /// <summary>Adds a pattern; one that is no regular expression is logged and left out.</summary>
    public void Add(string pattern)
    {
        try
        {
            _patterns.Add(new Regex(pattern ?? string.Empty, RegexOptions.CultureInvariant, MatchTimeout));
        }
        catch (ArgumentException e)
        {
            Debug.LogError("emoji patterns: \"" + pattern + "\" is no regular expression: " + e.Message);
        }
    }

    public void Clear() => _patterns.Clear();

    /// <summary>Whether the character, taken alone as a text, matches any pattern.</summary>
    public bool Matches(char c)
    {
        var alone = c.ToString();
        foreach (var pattern in _patterns)
        {
            try
            {
                if (pattern.IsMatch(alone))
                {
                    return true;
                }
            }
            catch (RegexMatchTimeoutException)
            {
                Debug.LogError("emoji patterns: \"" + pattern + "\" took too long on one character; it counts as a match");
                return true;
            }
        }

        return false;
    }
}
