using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// A text that draws the game's emoji tags "[#name]" as pictures from the emoji set, inline, one em wide,
/// centred on the line. A tag whose picture the set lacks stays as written (logged once per name), so a
/// message from a newer client still reads. The text is laid out with an em space where each picture goes.
/// </summary>
[LuaApi]
public sealed class EmojiText : Text
{
    private const char Room = '\u2003';
    private const int MaxTagLength = 2 + 64 + 1;
    private static readonly HashSet<string> Warned = [];
    private readonly List<(int Index, Texture2D Picture)> _inline = [];
    private string? _parsed;
    private string _laidOut = string.Empty;

    static EmojiText() => ProcessState.OnReset(() => Warned.Clear());

    /// <summary>How many tags are drawn as pictures.</summary>
    public int InlinePictureCount
    {
        get
        {
            Parse();
            return _inline.Count;
        }
    }

    protected override string LaidOutText
    {
        get
        {
            Parse();
            return _laidOut;
        }
    }

    public override Texture? GetTexture(int slot) =>
        slot < 0 ? (-slot - 1 < _inline.Count ? _inline[-slot - 1].Picture : null) : base.GetTexture(slot);

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        var characters = CachedTextGenerator.Characters;
        var lines = CachedTextGenerator.Lines;
        var bottom = RectTransform.Rect.YMin - 0.5f;
        var color = new Color32(255, 255, 255, ((Color32)Color).A);
        for (var i = 0; i < _inline.Count; i++)
        {
            var index = _inline[i].Index;
            if (index >= characters.Count - 1)
            {
                break;
            }

            var at = characters[index];
            var lineHeight = lines.Count > 0 ? lines[0].Height : FontSize;
            if (VerticalOverflow == VerticalWrapMode.Truncate && at.CursorPos.Y - lineHeight < bottom)
            {
                // Its line is cut off.
                continue;
            }

            var size = at.CharWidth;
            var top = at.CursorPos.Y - ((lineHeight - size) / 2);
            AddQuad(vh, new Rect(at.CursorPos.X, top - size, size, size), new Rect(0, 0, 1, 1), color, -i - 1);
        }
    }

    // Replaces each tag that has a picture by the room for it, once per content.
    private void Parse()
    {
        var text = Content;
        if (ReferenceEquals(text, _parsed))
        {
            return;
        }

        _parsed = text;
        _inline.Clear();
        var laidOut = new StringBuilder(text.Length);
        var position = 0;
        while (position < text.Length)
        {
            var open = text.IndexOf("[#", position, StringComparison.Ordinal);
            var close = open < 0 ? -1 : text.IndexOf(']', open + 2, Math.Min(MaxTagLength, text.Length - open - 2));
            if (close < 0)
            {
                break;
            }

            var name = text[(open + 2)..close];
            laidOut.Append(text, position, open - position);
            if (!EmojiAssets.IsEmojiName(name))
            {
                // Not a tag: "[#" is plain text, and a tag may still start after it.
                laidOut.Append("[#");
                position = open + 2;
                continue;
            }

            if (Picture(name) is { } picture)
            {
                _inline.Add((laidOut.Length, picture));
                laidOut.Append(Room);
            }
            else
            {
                laidOut.Append(text, open, close + 1 - open);
            }

            position = close + 1;
        }

        laidOut.Append(text, position, text.Length - position);
        _laidOut = laidOut.ToString();
    }

    private Texture2D? Picture(string name)
    {
        if (EmojiAssets.LoadPicture(name) is { } picture)
        {
            return picture;
        }

        if (Warned.Add(name))
        {
            Debug.LogWarning("EmojiText " + Name + ": no picture for [#" + name + "]; the tag is shown as text");
        }

        return null;
    }
}
