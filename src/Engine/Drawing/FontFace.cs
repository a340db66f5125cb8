using System.Buffers.Binary;

namespace Engine.Drawing;

/// <summary>
/// One TrueType font file, read far enough to lay out text without a window: which characters it has
/// (cmap), their advances (hmtx), their outline boxes (glyf) and the line metrics (hhea). Rasterising is
/// left to the glyph atlas.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<string, (int Offset, int Length)> _tables = [];
    private readonly int[] _segmentStarts;
    private readonly int[] _segmentEnds;
    private readonly Func<int, int, int> _segmentGlyph;
    private readonly int _hmtx;
    private readonly int _metricCount;
    private readonly int _glyphCount;
    private readonly int _loca;
    private readonly int _glyf;
    private readonly bool _longLoca;

    private FontFace(string name, byte[] data)
    {
        Name = name;
        Data = data;
        var tableCount = U16(4);
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + (i * 16);
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            _tables[tag] = ((int)U32(record + 8), (int)U32(record + 12));
        }

        var head = Table("head");
        UnitsPerEm = U16(head + 18);
        _longLoca = S16(head + 50) != 0;
        var hhea = Table("hhea");
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _metricCount = U16(hhea + 34);
        _hmtx = Table("hmtx");
        _glyphCount = U16(Table("maxp") + 4);
        // Ink boxes come from the glyf outlines; a font with other outlines (CFF) would lay out as invisible text.
        if (!_tables.TryGetValue("loca", out var loca) || !_tables.TryGetValue("glyf", out var glyf))
        {
            throw new InvalidDataException(name + " has no TrueType outlines (glyf); only TrueType fonts are supported");
        }

        _loca = loca.Offset;
        _glyf = glyf.Offset;
        (_segmentStarts, _segmentEnds, _segmentGlyph) = ReadCharacterMap(Table("cmap"));
    }

    /// <summary>The file name without extension.</summary>
    public string Name { get; }

    /// <summary>The whole file, handed to the rasteriser.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Below the baseline, so negative.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> when it is not a TrueType font this reader understands.</summary>
    public static FontFace Load(string path) => Parse(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public static FontFace Parse(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            if (data.Length < 12)
            {
                throw new InvalidDataException("too short");
            }

            return new FontFace(name, FirstFontOfCollection(data));
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or KeyNotFoundException)
        {
            throw new InvalidDataException(name + " is not a readable TrueType font: " + e.Message, e);
        }
    }

    /// <summary>
    /// A font collection (.ttc) becomes its first font: the rasteriser reads a table directory at the start
    /// of the data, so that font's directory is copied there. Table offsets are absolute and stay valid.
    /// </summary>
    private static byte[] FirstFontOfCollection(byte[] data)
    {
        if (data[0] != 't' || data[1] != 't' || data[2] != 'c' || data[3] != 'f')
        {
            return data;
        }

        var directory = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12, 4));
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(directory + 4, 2));
        var copy = (byte[])data.Clone();
        Buffer.BlockCopy(data, directory, copy, 0, 12 + (tables * 16));
        return copy;
    }

    /// <summary>The glyph index of a character, 0 when the font has no glyph for it.</summary>
    public int GlyphIndex(int codepoint)
    {
        int lo = 0, hi = _segmentStarts.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (codepoint > _segmentEnds[mid])
            {
                lo = mid + 1;
            }
            else if (codepoint < _segmentStarts[mid])
            {
                hi = mid - 1;
            }
            else
            {
                var glyph = _segmentGlyph(mid, codepoint);
                return glyph < _glyphCount ? glyph : 0;
            }
        }

        return 0;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The horizontal advance of a glyph in font units.</summary>
    public int Advance(int glyph)
    {
        var index = Math.Min(glyph, _metricCount - 1);
        return U16(_hmtx + (index * 4));
    }

    /// <summary>The outline box (xMin, yMin, xMax, yMax) of a glyph in font units; empty for glyphs without an outline.</summary>
    public (int XMin, int YMin, int XMax, int YMax) Bounds(int glyph)
    {
        if (glyph >= _glyphCount)
        {
            return default;
        }

        int start, end;
        if (_longLoca)
        {
            start = (int)U32(_loca + (glyph * 4));
            end = (int)U32(_loca + ((glyph + 1) * 4));
        }
        else
        {
            start = U16(_loca + (glyph * 2)) * 2;
            end = U16(_loca + ((glyph + 1) * 2)) * 2;
        }

        if (end <= start)
        {
            return default;
        }

        var g = _glyf + start;
        return (S16(g + 2), S16(g + 4), S16(g + 6), S16(g + 8));
    }

    private (int[] Starts, int[] Ends, Func<int, int, int> Glyph) ReadCharacterMap(int cmap)
    {
        var count = U16(cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var platform = U16(cmap + 4 + (i * 8));
            var encoding = U16(cmap + 6 + (i * 8));
            var sub = cmap + (int)U32(cmap + 8 + (i * 8));
            var format = U16(sub);
            var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (unicode && format == 12)
            {
                format12 = sub;
            }
            else if (unicode && format == 4 && format4 < 0)
            {
                format4 = sub;
            }
        }

        if (format12 >= 0)
        {
            var groups = (int)U32(format12 + 12);
            var starts = new int[groups];
            var ends = new int[groups];
            var glyphs = new int[groups];
            for (var i = 0; i < groups; i++)
            {
                var g = format12 + 16 + (i * 12);
                starts[i] = (int)U32(g);
                ends[i] = (int)U32(g + 4);
                glyphs[i] = (int)U32(g + 8);
            }

            return (starts, ends, (segment, cp) => glyphs[segment] + (cp - starts[segment]));
        }

        if (format4 < 0)
        {
            throw new InvalidDataException(Name + " has no Unicode character map");
        }

        var segments = U16(format4 + 6) / 2;
        var endCodes = format4 + 14;
        var startCodes = endCodes + (segments * 2) + 2;
        var deltas = startCodes + (segments * 2);
        var rangeOffsets = deltas + (segments * 2);
        var s4 = new int[segments];
        var e4 = new int[segments];
        for (var i = 0; i < segments; i++)
        {
            s4[i] = U16(startCodes + (i * 2));
            e4[i] = U16(endCodes + (i * 2));
        }

        return (s4, e4, (segment, cp) =>
        {
            var delta = S16(deltas + (segment * 2));
            var rangeOffsetAt = rangeOffsets + (segment * 2);
            var rangeOffset = U16(rangeOffsetAt);
            if (rangeOffset == 0)
            {
                return (cp + delta) & 0xFFFF;
            }

            var glyph = U16(rangeOffsetAt + rangeOffset + ((cp - s4[segment]) * 2));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        });
    }

    private int Table(string tag) =>
        _tables.TryGetValue(tag, out var t) ? t.Offset : throw new InvalidDataException(Name + " lacks the '" + tag + "' table");

    private ushort U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(Data.AsSpan(offset, 2));

    private short S16(int offset) => BinaryPrimitives.ReadInt16BigEndian(Data.AsSpan(offset, 2));

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(Data.AsSpan(offset, 4));
}
