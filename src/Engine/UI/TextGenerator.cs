using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Drawing;
using Direction = HarfBuzzSharp.Direction;
using Script = HarfBuzzSharp.Script;
using UnicodeFunctions = HarfBuzzSharp.UnicodeFunctions;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbLanguage = HarfBuzzSharp.Language;

namespace Engine.UI;

/// <summary>
/// Lays out a text, and is the one place where text is shaped: each paragraph gets its bidirectional levels
/// from ICU, is cut into runs of one face (the first face of the font that has the character, marks staying
/// with their base), one script and one level, and each run is shaped by HarfBuzz, which picks contextual
/// forms, ligatures and mark positions. Lines break where ICU's line-break rules allow (inside a word only
/// when the word alone is wider than the line), then each line is put into visual order. The result is the
/// line table, a pen position per character and one glyph quad per visible glyph.
/// </summary>
public sealed class TextGenerator
{
    private static readonly Dictionary<string, HbLanguage> Languages = [];
    private readonly List<Item> _items = [];
    private readonly List<ShapedGlyph> _glyphs = [];
    private readonly List<UILineInfo> _lines = [];
    private readonly List<UICharInfo> _characters = [];
    private readonly List<(int Start, int End)> _lineRanges = [];
    private readonly List<int> _visual = [];
    private readonly LineBreaks _lineBreaks;
    private readonly BidiLevels _bidi;
    private string _visible = string.Empty;
    private Metrics _metrics;

    // What the items were shaped from: a text is laid out again and again (measured, then populated, on
    // every rebuild), and only a change of text or look shapes it again.
    private ShapeKey? _shaped;

    // Break opportunities of the shaped text, per item, once it was wrapped: only a new shaping asks ICU again.
    private (bool[]? BreakBefore, bool Found) _breaks;

    /// <summary>A generator that finds line breaks and text direction with the system's ICU.</summary>
    public TextGenerator()
        : this(LineBreaks.System, BidiLevels.System)
    {
    }

    internal TextGenerator(LineBreaks lineBreaks)
        : this(lineBreaks, BidiLevels.System)
    {
    }

    internal TextGenerator(LineBreaks lineBreaks, BidiLevels bidi)
    {
        _lineBreaks = lineBreaks;
        _bidi = bidi;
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

        var positions = new UICharInfo?[text.Length + 1];
        var end = new Vector2(rect.XMin + (rect.Width * hAlign), top);
        for (var line = 0; line < _lineRanges.Count; line++)
        {
            var (start, stop) = _lineRanges[line];
            var lineTop = top - (line * metrics.LineHeight);
            VisualOrder(start, stop);
            var width = LineWidth(start, stop);
            var x = rect.XMin + ((rect.Width - width) * hAlign);
            if (settings.AlignByGeometry && TryInkExtent(out var inkMin, out var inkMax))
            {
                x = rect.XMin + ((rect.Width - (inkMax - inkMin)) * hAlign) - inkMin;
            }

            x = Snap(x, k);
            var baseline = Snap(lineTop - metrics.Ascent, k);
            _lines.Add(new UILineInfo(start < _items.Count ? _items[start].Index : text.Length, metrics.LineHeight, lineTop));
            var pen = x;
            foreach (var i in _visual)
            {
                var item = _items[i];
                Place(positions, item, new Vector2(pen, lineTop));
                if (line < lineCount)
                {
                    EmitGlyphs(item, pen, baseline, k);
                }

                pen += item.Advance;
            }

            // Blanks that end the line take no room: they sit where it ends.
            for (var i = start; i < stop; i++)
            {
                if (positions[_items[i].Index] == null)
                {
                    Place(positions, _items[i], new Vector2(pen, lineTop));
                }
            }

            end = new Vector2(pen, lineTop);
        }

        // Characters that lay out as nothing (tags, line feeds) stand where the next character does.
        _characters.Clear();
        positions[text.Length] = new UICharInfo(end, 0);
        for (var i = text.Length - 1; i >= 0; i--)
        {
            positions[i] ??= new UICharInfo(positions[i + 1]!.Value.CursorPos, 0);
        }

        foreach (var position in positions)
        {
            _characters.Add(position!.Value);
        }
    }

    private static float Snap(float value, float k) => MathF.Round(value * k) / k;

    private static float MaxWidth(TextGenerationSettings s) =>
        s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Extents.X > 0 ? s.Extents.X + 0.001f : float.PositiveInfinity;

    private static (float H, float V) Factors(TextAnchor anchor)
    {
        var index = (int)anchor;
        return ((index % 3) * 0.5f, (index / 3) * 0.5f);
    }

    private static bool IsBreakAround(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    private static void Place(UICharInfo?[] positions, Item item, Vector2 position)
    {
        positions[item.Index] = new UICharInfo(position, item.Advance);
        for (var i = 1; i < item.Length; i++)
        {
            positions[item.Index + i] ??= new UICharInfo(position, 0);
        }
    }

    private static HbLanguage? LanguageOf(string tag)
    {
        if (tag.Length == 0)
        {
            return null;
        }

        if (!Languages.TryGetValue(tag, out var language))
        {
            Languages[tag] = language = new HbLanguage(tag);
        }

        return language;
    }

    private static int CodepointAt(string text, int index, out int units)
    {
        var status = Rune.DecodeFromUtf16(text.AsSpan(index), out var rune, out units);
        units = Math.Max(1, units);
        return status == System.Buffers.OperationStatus.Done ? rune.Value : 0xFFFD;
    }

    private static bool IsClusterContinuation(int cp) =>
        CharUnicodeInfo.GetUnicodeCategory(cp) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark
            or UnicodeCategory.EnclosingMark or UnicodeCategory.Format;

    /// <summary>
    /// The items of the current line in the order they are drawn: runs of higher levels are reversed, the
    /// highest first (rule L2 of the bidirectional algorithm); blanks that end the line are left out.
    /// </summary>
    private void VisualOrder(int start, int end)
    {
        _visual.Clear();
        var last = end - 1;
        while (last >= start && _items[last].IsSpace)
        {
            last--;
        }

        byte highest = 0, lowestOdd = byte.MaxValue;
        for (var i = start; i <= last; i++)
        {
            _visual.Add(i);
            var level = _items[i].Level;
            highest = Math.Max(highest, level);
            if ((level & 1) == 1)
            {
                lowestOdd = Math.Min(lowestOdd, level);
            }
        }

        for (var level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < _visual.Count; i++)
            {
                if (_items[_visual[i]].Level < level)
                {
                    continue;
                }

                var runEnd = i;
                while (runEnd + 1 < _visual.Count && _items[_visual[runEnd + 1]].Level >= level)
                {
                    runEnd++;
                }

                _visual.Reverse(i, runEnd - i + 1);
                i = runEnd;
            }
        }
    }

    private void EmitGlyphs(Item item, float pen, float baseline, float k)
    {
        var atlas = GlyphAtlas.Current;
        if (item.Missing)
        {
            Emit(atlas.MissingBox(item.RasterSize), Snap(pen, k), baseline, k, item.Color);
            return;
        }

        for (var g = item.FirstGlyph; g < item.FirstGlyph + item.GlyphCount; g++)
        {
            var glyph = _glyphs[g];
            var entry = atlas.Get(item.Face!, item.RasterSize, glyph.Index);
            Emit(entry, Snap(pen + glyph.OffsetX, k), Snap(baseline + glyph.OffsetY, k), k, item.Color);
            pen += glyph.Advance;
        }
    }

    private void Emit(GlyphEntry entry, float x, float baseline, float k, Color32 color)
    {
        if (!entry.HasInk)
        {
            return;
        }

        var position = new Rect(x + (entry.OffsetX / k), baseline + ((entry.Top - entry.Height) / k), entry.Width / k, entry.Height / k);
        const float page = GlyphAtlas.PageSize;
        var uv = new Rect(entry.X / page, 1 - ((entry.Y + entry.Height) / page), entry.Width / page, entry.Height / page);
        Quads.Add(new GlyphQuad(position, uv, entry.Page, color));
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

    /// <summary>The ink's left and right edges of the line in <see cref="_visual"/>, relative to its pen start.</summary>
    private bool TryInkExtent(out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        var pen = 0f;
        foreach (var i in _visual)
        {
            var item = _items[i];
            if (item.InkRight > item.InkLeft)
            {
                min = MathF.Min(min, pen + item.InkLeft);
                max = MathF.Max(max, pen + item.InkRight);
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
            if (_items[i].InkRight > _items[i].InkLeft)
            {
                bottom = MathF.Min(bottom, _items[i].InkBottom);
            }
        }

        return bottom == float.MaxValue ? 0 : bottom;
    }

    /// <summary>Splits the items (in reading order) into lines no wider than <paramref name="maxWidth"/>.</summary>
    private void BreakLines(float maxWidth)
    {
        _lineRanges.Clear();
        var icu = float.IsFinite(maxWidth) ? BreakOpportunities() : null;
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

            if (i > lineStart && (icu != null ? icu[i] : _items[i - 1].IsSpace || IsBreakAround(item.Codepoint) || IsBreakAround(_items[i - 1].Codepoint)))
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
        }

        if (_items.Count > 0)
        {
            _lineRanges.Add((lineStart, _items.Count));
        }
    }

    /// <summary>Per item, whether ICU allows a line to start with it; null when ICU is not available.</summary>
    private bool[]? BreakOpportunities()
    {
        if (_breaks.Found)
        {
            return _breaks.BreakBefore;
        }

        // ICU sees the characters as laid out, without rich-text tags, so a tag inside a word does not split it.
        bool[]? breakBefore = null;
        if (_lineBreaks.Find(_visible) is { } found)
        {
            breakBefore = new bool[_items.Count];
            var item = 0;
            foreach (var offset in found)
            {
                while (item < _items.Count && _items[item].Start < offset)
                {
                    item++;
                }

                if (item < _items.Count && _items[item].Start == offset)
                {
                    breakBefore[item] = true;
                }
            }
        }

        _breaks = (breakBefore, true);
        return breakBefore;
    }

    /// <summary>Shapes the text into items unless it was shaped with these settings already; returns the line metrics of the primary face.</summary>
    private Metrics Measure(string text, TextGenerationSettings s)
    {
        var k = s.ScaleFactor <= 0 ? 1 : s.ScaleFactor;
        var emPixels = Math.Max(1, s.FontSize) * k;
        var language = FontLibrary.Current.Language;
        var key = new ShapeKey(text, s.Font, emPixels, k, s.RichText, s.Color, s.LineSpacing, language);
        if (_shaped == key)
        {
            return _metrics;
        }

        _shaped = key;
        _items.Clear();
        _glyphs.Clear();
        _breaks = default;
        var primary = s.Font.Primary;
        var primaryScale = GlyphAtlas.Scale(primary, GlyphAtlas.RasterSize(primary, emPixels)) / k;
        var visible = new StringBuilder(text.Length);
        var sources = new List<int>(text.Length);
        var colors = new List<Color32>(text.Length);
        var colorStack = new Stack<Color32>();
        Color32 color = s.Color;
        for (var i = 0; i < text.Length;)
        {
            if (s.RichText && text[i] == '<' && TryTag(text, i, colorStack, ref color, out var tagLength))
            {
                i += tagLength;
                continue;
            }

            visible.Append(text[i]);
            sources.Add(i);
            colors.Add(color);
            i++;
        }

        sources.Add(text.Length);
        _visible = visible.ToString();
        var shaping = new Shaping(s.Font, emPixels, k, language, sources, colors);
        var paragraphStart = 0;
        for (var i = 0; i <= _visible.Length; i++)
        {
            if (i < _visible.Length && _visible[i] != '\n')
            {
                continue;
            }

            ShapeParagraph(shaping, paragraphStart, i);
            if (i < _visible.Length)
            {
                _items.Add(new Item { Start = i, Index = sources[i], Length = 1, Codepoint = '\n', IsNewline = true, Color = colors[i] });
            }

            paragraphStart = i + 1;
        }

        var lineHeight = (primary.Ascender - primary.Descender + primary.LineGap) * primaryScale * (s.LineSpacing <= 0 ? 1 : s.LineSpacing);
        _metrics = new Metrics(primary.Ascender * primaryScale, lineHeight);
        return _metrics;
    }

    /// <summary>Cuts a paragraph into runs of one face, script and level and shapes each.</summary>
    private void ShapeParagraph(Shaping shaping, int start, int end)
    {
        if (end <= start)
        {
            return;
        }

        var length = end - start;
        var levels = new byte[length];
        _bidi.Resolve(_visible.AsSpan(start, length), levels);
        var unicode = UnicodeFunctions.Default;
        var runStart = start;
        FontFace? runFace = null;
        var runScript = Script.Common;
        var runLevel = levels[0];
        for (var i = start; i < end;)
        {
            var cp = CodepointAt(_visible, i, out var units);
            var face = shaping.Font.FaceFor(cp == '\t' ? ' ' : cp, shaping.Language);
            var script = unicode.GetScript(cp);
            var common = script == Script.Common || script == Script.Inherited || script == Script.Unknown;
            // Marks, joiners and punctuation stay in the run around them when its face has them, so they shape with their base.
            if (i > runStart && runFace != null && (IsClusterContinuation(cp) || (common && face != null)) && (runFace.HasGlyph(cp) || face == null))
            {
                face = runFace;
            }

            var level = levels[i - start];
            var breaksRun = i > runStart && (face != runFace || level != runLevel || (!common && script != runScript && runScript != Script.Common) || cp == '\t' || _visible[i - 1] == '\t');
            if (breaksRun)
            {
                ShapeRun(shaping, runStart, i, runFace, runScript, runLevel);
                runStart = i;
                runScript = Script.Common;
            }

            runFace = face;
            runLevel = level;
            if (!common)
            {
                runScript = script;
            }

            i += units;
        }

        ShapeRun(shaping, runStart, end, runFace, runScript, runLevel);
    }

    /// <summary>Shapes one run and adds its clusters as items, in reading order.</summary>
    private void ShapeRun(Shaping shaping, int start, int end, FontFace? face, Script script, byte level)
    {
        if (face == null)
        {
            AddUnshaped(shaping, start, end);
            return;
        }

        var size = GlyphAtlas.RasterSize(face, shaping.EmPixels);
        var scale = GlyphAtlas.Scale(face, size) / shaping.K;
        if (_visible[start] == '\t')
        {
            var advance = face.Advance(face.GlyphIndex(' ')) * scale * 4;
            _items.Add(shaping.Item(start, 1, ' ', level) with { Face = face, RasterSize = size, Advance = advance, IsSpace = true });
            return;
        }

        using var buffer = new HbBuffer();
        buffer.AddUtf16(_visible, start, end - start);
        buffer.Direction = (level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        if (script != Script.Common)
        {
            buffer.Script = script;
        }

        if (LanguageOf(shaping.Language) is { } language)
        {
            buffer.Language = language;
        }

        buffer.GuessSegmentProperties();
        face.Shaper.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();

        // Clusters come in drawing order, which is reading order reversed in a right-to-left run; each becomes one item.
        var clusters = new List<(int First, int Count)>();
        for (var g = 0; g < infos.Length;)
        {
            var first = g;
            while (g < infos.Length && infos[g].Cluster == infos[first].Cluster)
            {
                g++;
            }

            clusters.Add((first, g - first));
        }

        if (buffer.Direction == Direction.RightToLeft)
        {
            clusters.Reverse();
        }

        for (var c = 0; c < clusters.Count; c++)
        {
            var (first, count) = clusters[c];
            var clusterStart = (int)infos[first].Cluster;
            var clusterEnd = c + 1 < clusters.Count ? (int)infos[clusters[c + 1].First].Cluster : end;
            var item = shaping.Item(clusterStart, clusterEnd - clusterStart, CodepointAt(_visible, clusterStart, out _), level);
            var pen = 0f;
            float inkLeft = float.MaxValue, inkRight = float.MinValue, inkTop = float.MinValue, inkBottom = float.MaxValue;
            var glyphStart = _glyphs.Count;
            for (var g = first; g < first + count; g++)
            {
                var glyph = new ShapedGlyph((int)infos[g].Codepoint, positions[g].XAdvance * scale, positions[g].XOffset * scale, positions[g].YOffset * scale);
                var b = face.Bounds(glyph.Index);
                if (b.XMax > b.XMin)
                {
                    inkLeft = MathF.Min(inkLeft, pen + glyph.OffsetX + (b.XMin * scale));
                    inkRight = MathF.Max(inkRight, pen + glyph.OffsetX + (b.XMax * scale));
                    inkTop = MathF.Max(inkTop, glyph.OffsetY + (b.YMax * scale));
                    inkBottom = MathF.Min(inkBottom, glyph.OffsetY + (b.YMin * scale));
                }

                _glyphs.Add(glyph);
                pen += glyph.Advance;
            }

            var inked = inkRight > inkLeft;
            _items.Add(item with
            {
                Face = face,
                RasterSize = size,
                Advance = pen,
                IsSpace = clusterEnd - clusterStart == 1 && char.IsWhiteSpace(_visible[clusterStart]),
                FirstGlyph = glyphStart,
                GlyphCount = count,
                InkLeft = inked ? inkLeft : 0,
                InkRight = inked ? inkRight : 0,
                InkTop = inked ? inkTop : float.MinValue,
                InkBottom = inked ? inkBottom : 0,
            });
        }
    }

    /// <summary>Characters no face has: a box for each, or nothing for controls and marks.</summary>
    private void AddUnshaped(Shaping shaping, int start, int end)
    {
        var primary = shaping.Font.Primary;
        var size = GlyphAtlas.RasterSize(primary, shaping.EmPixels);
        for (var i = start; i < end;)
        {
            var cp = CodepointAt(_visible, i, out var units);
            var item = shaping.Item(i, units, cp, 0) with { RasterSize = size };
            var category = CharUnicodeInfo.GetUnicodeCategory(cp);
            if (category is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark))
            {
                var boxAdvance = (GlyphAtlas.Current.MissingBox(size).Width + Math.Max(1, size / 10)) / shaping.K;
                item = item with { Missing = true, Advance = boxAdvance, InkLeft = 0, InkRight = boxAdvance, InkTop = shaping.EmPixels * 0.7f / shaping.K };
            }

            _items.Add(item);
            i += units;
        }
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

    private sealed record ShapeKey(string Text, Font Font, float EmPixels, float K, bool RichText, Color Color, float LineSpacing, string Language);

    /// <summary>A shaped glyph: its index in the face, advance and offsets in local units.</summary>
    private readonly record struct ShapedGlyph(int Index, float Advance, float OffsetX, float OffsetY);

    /// <summary>What every run of one text is shaped with, and where its characters came from in the source text.</summary>
    private sealed record Shaping(Font Font, float EmPixels, float K, string Language, List<int> Sources, List<Color32> Colors)
    {
        /// <summary>An item for the visible characters [start, start + length), mapped back to the source text.</summary>
        public Item Item(int start, int length, int codepoint, byte level) => new()
        {
            Start = start,
            Index = Sources[start],
            Length = Sources[start + length - 1] + 1 - Sources[start],
            Codepoint = codepoint,
            Level = level,
            Color = Colors[start],
        };
    }

    /// <summary>One cluster: characters that shape into glyphs together (a letter with its marks, a ligature).</summary>
    private readonly record struct Item
    {
        /// <summary>Offset in the visible text (tags removed).</summary>
        public int Start { get; init; }

        /// <summary>Offset in the source text.</summary>
        public int Index { get; init; }

        public int Length { get; init; }

        public int Codepoint { get; init; }

        public byte Level { get; init; }

        public FontFace? Face { get; init; }

        public int RasterSize { get; init; }

        public int FirstGlyph { get; init; }

        public int GlyphCount { get; init; }

        public float Advance { get; init; }

        public bool IsSpace { get; init; }

        public bool IsNewline { get; init; }

        public bool Missing { get; init; }

        public float InkLeft { get; init; }

        public float InkRight { get; init; }

        public float InkTop { get; init; }

        public float InkBottom { get; init; }

        public Color32 Color { get; init; }
    }
}
