using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Routines;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Keeps listed characters (closing punctuation, say) from beginning a line of a wrapped text: where one
/// would, a line break goes in before the character ahead of it, so both move down together.
/// </summary>
[LuaApi]
public sealed class TextFit : Behaviour
{
    /// <summary>The text being edited.</summary>
    public StringBuilder stringBuilder = new();

    /// <summary>The line table of the text's last layout.</summary>
    public IReadOnlyList<UILineInfo> textLine = [];

    /// <summary>The characters that must not begin a line.</summary>
    public char[] charArray = [];

    /// <summary>Where the last line break went in.</summary>
    public int charIndex;

    /// <summary>Starts checking the text of this object against the characters of <paramref name="str"/>.</summary>
    public void SetNeedCheck(string str)
    {
        charArray = (str ?? string.Empty).ToCharArray();
        if (GetComponent<Text>() is { } text)
        {
            StartCoroutine(Check(text));
        }
    }

    // One frame between edits, so each check sees the text as laid out after the previous break.
    private IEnumerator Check(Text text)
    {
        yield return null;
        textLine = text.Rebuild();
        stringBuilder = new StringBuilder(text.Content);
        for (var i = 1; i < textLine.Count; i++)
        {
            foreach (var c in charArray)
            {
                var first = i < textLine.Count ? textLine[i].StartCharIdx : -1;
                if (first <= 0 || first >= stringBuilder.Length || stringBuilder[first] != c)
                {
                    continue;
                }

                charIndex = first - 1;
                stringBuilder.Insert(charIndex, '\n');
                text.Content = stringBuilder.ToString();
                yield return null;
                textLine = text.Rebuild();
            }
        }
    }
}
