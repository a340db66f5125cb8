using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Drawing;

namespace Engine.UI;

/// <summary>
/// Lays out a text: each character is taken from the first face of the font that has it, lines break at
/// newlines and, when wrapping, after spaces, around CJK characters and, in scripts written without spaces
/// (Thai, Lao, Khmer, Myanmar), between the words ICU's line-break iterator finds (inside a word only when
/// the word alone is wider than the line). The result is the line table, a pen position per character and one
/// glyph quad per visible character. Strings are laid out left to right as given: right-to-left text
/// arrives already shaped and in display order.
/// </summary>
public sealed class TextGenerator
{
    private readonly List<Item> _items = [];
    private readonly List<UILineInfo> _lines = [];
    private readonly List<UICharInfo> _characters = [];
    private readonly List<(int Start, int End)> _lineRanges = [];
    private readonly LineBreaks _dictionary;
    private string _text = string.Empty;
    private bool _richText;
    private bool _needsDictionary;

    // Dictionary break opportunities of the last text that needed them: a text is laid out again and again
    // (measured, then populated, on every rebuild), and only a changed text asks ICU again.
    private (string Text, bool RichText, bool[]? BreakBefore)? _dictionaryBreaks;

    /// <summary>A generator that finds word ends of Thai and similar scripts with the system's ICU.</summary>
    public TextGenerator()
        : this(LineBreaks.System)
    {
    }

    internal TextGenerator(LineBreaks dictionary)
    {
        _dictionary = dictionary;
    }

    /// <summary>The lines of the last <see cref="Populate"/>.</summary>
    public IReadOnlyList<UILineInfo> Lines => _lines;

    /// <summary>One entry per UTF-16 character of the last text, plus one for the end.</summary>
    public IReadOnlyList<UICharInfo> Characters => _characters;

    /// <summary>Glyph quads of the last <see cref="Populate"/>, in local units.</summary>
    public List<GlyphQuad> Quads { get; } = [];

    /// <summary>The width the text needs on one line per paragraph.</summary>
    public float GetPreferredWidth(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        Measure(text, settings);
        BreakLines(float.PositiveInfinity);
        return _lineRanges.Count == 0 ? 0 : _lineRanges.Max(r => LineWidth(r.Start, r.End));
    }

    /// <summary>The height the text needs when wrapped (if it wraps) at the settings' width.</summary>
    public float GetPreferredHeight(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        var metrics = Measure(text, settings);
        BreakLines(MaxWidth(settings));
        return _lineRanges.Count * metrics.LineHeight;
    }

    /// <summary>Lays the text out in the settings' rectangle and rasterises the glyphs it lacks.</summary>
    public void Populate(string text, TextGenerationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(text);
        var metrics = Measure(text, settings);
        BreakLines(MaxWidth(settings));
        _lines.Clear();
        _characters.Clear();
        Quads.Clear();
        var k = settings.ScaleFactor <= 0 ? 1 : settings.ScaleFactor;
        var extents = settings.Extents;
        var rect = new Rect(-settings.Pivot.X * extents.X, -settings.Pivot.Y * extents.Y, extents.X, extents.Y);
        var lineCount = _lineRanges.Count;
        if (settings.VerticalOverflow == VerticalWrapMode.Truncate && extents.Y > 0)
        {
            lineCount = Math.Min(lineCount, (int)MathF.Floor((extents.Y + 0.001f) / metrics.LineHeight));
        }

        var (hAlign, vAlign) = Factors(settings.Alignment);
        var blockHeight = lineCount * metrics.LineHeight;
        var top = rect.YMax - ((rect.Height - blockHeight) * vAlign);
        if (settings.AlignByGeometry && lineCount > 0)
        {
            // Align the ink instead of the line boxes: the first line's tallest glyph and the last line's lowest.
            var inkTop = metrics.Ascent - InkTop(_lineRanges[0]);
            var inkBottom = (lineCount - 1) * metrics.LineHeight + metrics.Ascent - InkBottom(_lineRanges[lineCount - 1]);
            var inkHeight = inkBottom - inkTop;
            top = rect.YMax - ((rect.Height - inkHeight) * vAlign) + inkTop;
        }

        PrepareGlyphs(lineCount);
        var itemIndex = 0;
        for (var line = 0; line < _lineRanges.Count; line++)
        {
            var (start, end) = _lineRanges[line];
            var lineTop = top - (line * metrics.LineHeight);
            var width = LineWidth(start, end);
            var x = rect.XMin + ((rect.Width - width) * hAlign);
            if (settings.AlignByGeometry && TryInkExtent(start, end, out var inkMin, out var inkMax))
            {
                x = rect.XMin + ((rect.Width - (inkMax - inkMin)) * hAlign) - inkMin;
            }

            x = Snap(x, k);
            var baseline = Snap(lineTop - metrics.Ascent, k);
            _lines.Add(new UILineInfo(start < _items.Count ? _items[start].Index : TextEnd(text), metrics.LineHeight, lineTop));
            for (; itemIndex < start; itemIndex++)
            {
                AddCharacter(_items[itemIndex], new Vector2(x, lineTop));
            }

            var pen = x;
            for (var i = start; i < end; i++)
            {
                var item = _items[i];
                AddCharacter(item, new Vector2(pen, lineTop));
                if (line < lineCount)
                {
                    EmitGlyph(item, Snap(pen, k), baseline, k);
                }

                pen += item.Advance;
            }

            itemIndex = end;
        }

        for (; itemIndex < _items.Count; itemIndex++)
        {
            AddCharacter(_items[itemIndex], _characters.Count > 0 ? _characters[^1].CursorPos : new Vector2(rect.XMin, top));
        }

        var endPos = _lineRanges.Count > 0 && _items.Count > 0
            ? new Vector2(_characters[^1].CursorPos.X + _characters[^1].CharWidth, _characters[^1].CursorPos.Y)
            : new Vector2(rect.XMin + (rect.Width * hAlign), top);
        while (_characters.Count < text.Length)
        {
            _characters.Add(new UICharInfo(endPos, 0));
        }

        _characters.Add(new UICharInfo(endPos, 0));
    }

    private static float Snap(float value, float k) => MathF.Round(value * k) / k;

    private static int TextEnd(string text) => text.Length;

    private static float MaxWidth(TextGenerationSettings s) =>
        s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Extents.X > 0 ? s.Extents.X + 0.001f : float.PositiveInfinity;

    private static (float H, float V) Factors(TextAnchor anchor)
    {
        var index = (int)anchor;
        return ((index % 3) * 0.5f, (index / 3) * 0.5f);
    }

    private static bool IsBreakAround(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private void AddCharacter(Item item, Vector2 position)
    {
        while (_characters.Count < item.Index)
        {
            _characters.Add(new UICharInfo(position, 0));
        }

        _characters.Add(new UICharInfo(position, item.Advance));
        for (var i = 1; i < item.Length; i++)
        {
            _characters.Add(new UICharInfo(position, 0));
        }
    }

    private void PrepareGlyphs(int lineCount)
    {
        var atlas = GlyphAtlas.Current;
        var wanted = new Dictionary<(FontFace, int), HashSet<int>>();
        for (var line = 0; line < lineCount; line++)
        {
            var (start, end) = _lineRanges[line];
            for (var i = start; i < end; i++)
            {
                var item = _items[i];
                if (item.Face != null && !atlas.TryGet(item.Face, item.RasterSize, item.Codepoint, out _))
                {
                    if (!wanted.TryGetValue((item.Face, item.RasterSize), out var set))
                    {
                        wanted[(item.Face, item.RasterSize)] = set = [];
                    }

                    set.Add(item.Codepoint);
                }
            }
        }

        foreach (var ((face, size), codepoints) in wanted)
        {
            atlas.Prepare(face, size, codepoints);
        }
    }

    private void EmitGlyph(Item item, float x, float baseline, float k)
    {
        var atlas = GlyphAtlas.Current;
        GlyphEntry entry;
        if (item.Missing)
        {
            entry = atlas.MissingBox(item.RasterSize);
        }
        else if (item.Face == null || !atlas.TryGet(item.Face, item.RasterSize, item.Codepoint, out entry))
        {
            return;
        }

        if (!entry.HasInk)
        {
            return;
        }

        var position = new Rect(x + (entry.OffsetX / k), baseline + ((entry.Top - entry.Height) / k), entry.Width / k, entry.Height / k);
        const float page = GlyphAtlas.PageSize;
        var uv = new Rect(entry.X / page, 1 - ((entry.Y + entry.Height) / page), entry.Width / page, entry.Height / page);
        Quads.Add(new GlyphQuad(position, uv, entry.Page, item.Color));
    }

    private float LineWidth(int start, int end)
    {
        var last = end - 1;
        while (last >= start && _items[last].IsSpace)
        {
            last--;
        }

        var width = 0f;
        for (var i = start; i <= last; i++)
        {
            width += _items[i].Advance;
        }

        return width;
    }

    private bool TryInkExtent(int start, int end, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        var pen = 0f;
        for (var i = start; i < end; i++)
        {
            var item = _items[i];
            if (item.InkWidth > 0)
            {
                min = MathF.Min(min, pen + item.InkLeft);
                max = MathF.Max(max, pen + item.InkLeft + item.InkWidth);
            }

            pen += item.Advance;
        }

        return max > min;
    }

    private float InkTop((int Start, int End) range)
    {
        var top = float.MinValue;
        for (var i = range.Start; i < range.End; i++)
        {
            top = MathF.Max(top, _items[i].InkTop);
        }

        return top == float.MinValue ? 0 : top;
    }

    private float InkBottom((int Start, int End) range)
    {
        var bottom = float.MaxValue;
        for (var i = range.Start; i < range.End; i++)
        {
            if (_items[i].InkWidth > 0)
            {
                bottom = MathF.Min(bottom, _items[i].InkBottom);
            }
        }

        return bottom == float.MaxValue ? 0 : bottom;
    }

    /// <summary>Splits the items into lines no wider than <paramref name="maxWidth"/>.</summary>
    private void BreakLines(float maxWidth)
    {
        _lineRanges.Clear();
        var dictionary = _needsDictionary && float.IsFinite(maxWidth) ? DictionaryBreaks() : null;
        var lineStart = 0;
        var x = 0f;
        var lastBreak = -1;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.IsNewline)
            {
                _lineRanges.Add((lineStart, i));
                lineStart = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }

            if ((IsBreakAround(item.Codepoint) || (dictionary != null && dictionary[i])) && i > lineStart)
            {
                lastBreak = i;
            }

            if (!item.IsSpace && x + item.Advance > maxWidth && i > lineStart)
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                _lineRanges.Add((lineStart, at));
                lineStart = at;
                x = 0;
                lastBreak = -1;
                i = at - 1;
                continue;
            }

            x += item.Advance;
            if (item.IsSpace || IsBreakAround(item.Codepoint))
            {
                lastBreak = i + 1;
            }
        }

        if (_items.Count > 0 || lineStart == 0)
        {
            _lineRanges.Add((lineStart, _items.Count));
        }

        if (_items.Count == 0)
        {
            _lineRanges.Clear();
        }
    }

    /// <summary>
    /// Per item, whether ICU allows a break before it where that break touches a script without spaces;
    /// other breaks stay with the space and CJK rules so mixed texts wrap their Latin parts as before.
    /// Null when ICU is not available.
    /// </summary>
    private bool[]? DictionaryBreaks()
    {
        if (_dictionaryBreaks is { } cached && cached.RichText == _richText && string.Equals(cached.Text, _text, StringComparison.Ordinal))
        {
            return cached.BreakBefore;
        }

        // ICU sees the characters as laid out, without rich-text tags, so a tag inside a word does not split it.
        var visible = new StringBuilder(_items.Count + 8);
        var offsets = new int[_items.Count];
        for (var i = 0; i < _items.Count; i++)
        {
            offsets[i] = visible.Length;
            visible.Append(new Rune(_items[i].Codepoint));
        }

        var found = _dictionary.Find(visible.ToString());
        bool[]? breakBefore = null;
        if (found != null)
        {
            breakBefore = new bool[_items.Count];
            var item = 1;
            foreach (var offset in found)
            {
                while (item < _items.Count && offsets[item] < offset)
                {
                    item++;
                }

                if (item < _items.Count && offsets[item] == offset
                    && (LineBreaks.NeedsDictionary(_items[item].Codepoint) || LineBreaks.NeedsDictionary(_items[item - 1].Codepoint)))
                {
                    breakBefore[item] = true;
                }
            }
        }

        _dictionaryBreaks = (_text, _richText, breakBefore);
        return breakBefore;
    }

    /// <summary>Turns the text into items with faces and advances; returns the line metrics of the primary face.</summary>
    private Metrics Measure(string text, TextGenerationSettings s)
    {
        _items.Clear();
        _text = text;
        _richText = s.RichText;
        _needsDictionary = false;
        var k = s.ScaleFactor <= 0 ? 1 : s.ScaleFactor;
        var emPixels = Math.Max(1, s.FontSize) * k;
        var font = s.Font;
        var primary = font.Primary;
        var primarySize = GlyphAtlas.RasterSize(primary, emPixels);
        var primaryScale = GlyphAtlas.Scale(primary, primarySize) / k;
        var colors = new Stack<Color32>();
        Color32 color = s.Color;
        for (var i = 0; i < text.Length;)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, i, colors, ref color, out var tagLength))
            {
                i += tagLength;
                continue;
            }

            var status = Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out var length);
            var cp = status == System.Buffers.OperationStatus.Done ? rune.Value : 0xFFFD;
            length = Math.Max(1, length);
            _items.Add(MakeItem(cp, i, length, font, emPixels, k, color, primarySize));
            _needsDictionary |= LineBreaks.NeedsDictionary(cp);
            i += length;
        }

        var lineHeight = (primary.Ascender - primary.Descender + primary.LineGap) * primaryScale * (s.LineSpacing <= 0 ? 1 : s.LineSpacing);
        return new Metrics(primary.Ascender * primaryScale, lineHeight);
    }

    private static Item MakeItem(int cp, int index, int length, Font font, float emPixels, float k, Color32 color, int primarySize)
    {
        var item = new Item { Codepoint = cp, Index = index, Length = length, Color = color, RasterSize = primarySize };
        if (cp == '\n')
        {
            return item with { IsNewline = true };
        }

        var face = cp == '\t' ? font.FaceFor(' ') : font.FaceFor(cp);
        var category = CharUnicodeInfo.GetUnicodeCategory(cp);
        if (face == null)
        {
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)
            {
                return item;
            }

            var boxAdvance = (GlyphAtlas.Current.MissingBox(primarySize).Width + Math.Max(1, primarySize / 10)) / k;
            return item with { Missing = true, Advance = boxAdvance, InkLeft = 0, InkWidth = boxAdvance, InkTop = emPixels * 0.7f / k };
        }

        var size = GlyphAtlas.RasterSize(face, emPixels);
        var scale = GlyphAtlas.Scale(face, size) / k;
        var glyph = face.GlyphIndex(cp == '\t' ? ' ' : cp);
        var advance = face.Advance(glyph) * scale * (cp == '\t' ? 4 : 1);
        var b = face.Bounds(glyph);
        return item with
        {
            Face = face,
            RasterSize = size,
            Codepoint = cp == '\t' ? ' ' : cp,
            Advance = advance,
            IsSpace = char.IsWhiteSpace((char)Math.Min(cp, 0xFFFF)) && cp <= 0xFFFF,
            InkLeft = b.XMin * scale,
            InkWidth = (b.XMax - b.XMin) * scale,
            InkTop = b.YMax * scale,
            InkBottom = b.YMin * scale,
        };
    }

    /// <summary>Recognises b, i, size and color tags; only colour changes the look, the others are removed.</summary>
    private static bool TryTag(string text, int start, Stack<Color32> colors, ref Color32 color, out int length)
    {
        length = 0;
        var close = text.IndexOf('>', start);
        if (close < 0)
        {
            return false;
        }

        var tag = text[(start + 1)..close];
        var name = tag.TrimStart('/').Split('=')[0].ToLowerInvariant();
        if (name is not ("b" or "i" or "size" or "color"))
        {
            return false;
        }

        if (name == "color")
        {
            if (tag.StartsWith('/'))
            {
                if (colors.Count > 0)
                {
                    color = colors.Pop();
                }
            }
            else if (Color.TryParseHex(tag[(tag.IndexOf('=') + 1)..].Trim('"'), out var c))
            {
                colors.Push(color);
                color = c;
            }
            else
            {
                return false;
            }
        }

        length = close - start + 1;
        return true;
    }

    /// <summary>One glyph quad: position in local units, texture coordinates on its atlas page (from the bottom-left), page index and colour.</summary>
    public readonly record struct GlyphQuad(Rect Position, Rect UV, int Page, Color32 Color);

    private readonly record struct Metrics(float Ascent, float LineHeight);

    private readonly record struct Item
    {
        public int Codepoint { get; init; }

        public int Index { get; init; }

        public int Length { get; init; }

        public FontFace? Face { get; init; }

        public int RasterSize { get; init; }

        public float Advance { get; init; }

        public bool IsSpace { get; init; }

        public bool IsNewline { get; init; }

        public bool Missing { get; init; }

        public float InkLeft { get; init; }

        public float InkWidth { get; init; }

        public float InkTop { get; init; }

        public float InkBottom { get; init; }

        public Color32 Color { get; init; }
    }
}
