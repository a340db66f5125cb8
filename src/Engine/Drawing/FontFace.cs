using System.Runtime.InteropServices;
using HarfBuzzSharp;

namespace Engine.Drawing;

/// <summary>
/// One font file (TrueType or CFF outlines; a collection opens its first font) as HarfBuzz reads it: which
/// characters it has, glyph advances and ink boxes, line metrics, shaping of a run of text into positioned
/// glyphs and the outline of a glyph for the glyph atlas. Values are in font units.
/// </summary>
public sealed class FontFace
{
    private readonly HarfBuzzSharp.Font _font;

    private FontFace(string name, byte[] data, string? language)
    {
        Name = name;
        Data = data;
        Language = language;
        // HarfBuzz reads the file where it lies: the array is pinned for as long as HarfBuzz holds it.
        var pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        using var blob = new Blob(pin.AddrOfPinnedObject(), data.Length, MemoryMode.ReadOnly, () => pin.Free());
        var face = new Face(blob, 0);
        if (face.GlyphCount == 0 || !face.Tables.Contains(new Tag('c', 'm', 'a', 'p')))
        {
            face.Dispose();
            throw new InvalidDataException(name + " is not a readable font: no glyphs or no character map");
        }

        UnitsPerEm = face.UnitsPerEm;
        _font = new HarfBuzzSharp.Font(face);
        _font.TryGetHorizontalFontExtents(out var extents);
        Ascender = extents.Ascender;
        Descender = extents.Descender;
        LineGap = extents.LineGap;
        if (Ascender - Descender <= 0)
        {
            _font.Dispose();
            face.Dispose();
            throw new InvalidDataException(name + " is not a readable font: it has no line height");
        }
    }

    /// <summary>The file name without extension.</summary>
    public string Name { get; }

    /// <summary>The whole file as read.</summary>
    public byte[] Data { get; }

    /// <summary>The language (a BCP 47 tag such as "ja") this face is preferred for; null for every language.</summary>
    public string? Language { get; }

    public int UnitsPerEm { get; }

    public int Ascender { get; }

    /// <summary>Below the baseline, so negative.</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>The HarfBuzz font that shapes and draws with this face, at the scale of its units per em.</summary>
    internal HarfBuzzSharp.Font Shaper => _font;

    /// <summary>Reads a font file; throws <see cref="InvalidDataException"/> when it is not a font HarfBuzz can use.</summary>
    public static FontFace Load(string path, string? language = null) =>
        Parse(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), language);

    public static FontFace Parse(byte[] data, string name, string? language = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return data.Length < 12
            ? throw new InvalidDataException(name + " is not a readable font: too short")
            : new FontFace(name, data, language);
    }

    /// <summary>The glyph index of a character, 0 when the font has no glyph for it.</summary>
    public int GlyphIndex(int codepoint) => _font.TryGetNominalGlyph(codepoint, out var glyph) ? (int)glyph : 0;

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The horizontal advance of a glyph in font units.</summary>
    public int Advance(int glyph) => _font.GetHorizontalGlyphAdvance((uint)glyph);

    /// <summary>The ink box (xMin, yMin, xMax, yMax) of a glyph in font units; empty for glyphs without ink.</summary>
    public (int XMin, int YMin, int XMax, int YMax) Bounds(int glyph)
    {
        if (!_font.TryGetGlyphExtents((uint)glyph, out var e) || e.Width == 0 || e.Height == 0)
        {
            return default;
        }

        // HarfBuzz gives the top-left corner and a height that runs downwards (negative).
        return (e.XBearing, e.YBearing + e.Height, e.XBearing + e.Width, e.YBearing);
    }
}
