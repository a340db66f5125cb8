using Engine.Core;
using Engine.Frame;
using Raylib_cs;

namespace Engine.Drawing;

/// <summary>
/// Glyph pictures packed onto texture pages, added as texts need them: each (face, pixel size, character)
/// is rasterised once, on the CPU, so layout and atlas are the same headless and in the window. Pages are
/// white with the glyph's coverage in alpha, so one page serves every text colour.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Width and height of a page in pixels.</summary>
    public const int PageSize = 1024;

    private const int Padding = 1;
    private static GlyphAtlas? _current;
    private readonly Player? _owner;
    private readonly Dictionary<(FontFace Face, int Size, int Codepoint), GlyphEntry> _glyphs = [];
    private readonly Dictionary<int, GlyphEntry> _boxes = [];
    private readonly List<Texture2D> _pages = [];
    private int _cursorX;
    private int _cursorY;
    private int _shelfHeight;

    private GlyphAtlas(Player? owner) => _owner = owner;

    public static GlyphAtlas Current
    {
        get
        {
            var player = Player.Current;
            if (_current == null || _current._owner != player)
            {
                _current = new GlyphAtlas(player);
            }

            return _current;
        }
    }

    public IReadOnlyList<Texture2D> Pages => _pages;

    /// <summary>How many glyphs have been rasterised so far.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>The pixel size to rasterise a face at so that its em is <paramref name="emPixels"/> high.</summary>
    public static int RasterSize(FontFace face, float emPixels)
    {
        ArgumentNullException.ThrowIfNull(face);
        return Math.Max(1, (int)MathF.Round(emPixels * (face.Ascender - face.Descender) / face.UnitsPerEm));
    }

    /// <summary>Pixels per font unit at a raster size.</summary>
    public static float Scale(FontFace face, int rasterSize)
    {
        ArgumentNullException.ThrowIfNull(face);
        return rasterSize / (float)(face.Ascender - face.Descender);
    }

    public bool TryGet(FontFace face, int rasterSize, int codepoint, out GlyphEntry entry) => _glyphs.TryGetValue((face, rasterSize, codepoint), out entry);

    /// <summary>Rasterises every character of the list that the atlas lacks, in one pass over the font.</summary>
    public void Prepare(FontFace face, int rasterSize, IReadOnlyCollection<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(face);
        ArgumentNullException.ThrowIfNull(codepoints);
        var missing = codepoints.Where(cp => !_glyphs.ContainsKey((face, rasterSize, cp))).Distinct().ToList();
        var inked = new List<int>();
        foreach (var cp in missing)
        {
            var b = face.Bounds(face.GlyphIndex(cp));
            if (b.XMax > b.XMin && b.YMax > b.YMin)
            {
                inked.Add(cp);
            }
            else
            {
                _glyphs[(face, rasterSize, cp)] = default;
            }
        }

        if (inked.Count > 0)
        {
            Rasterise(face, rasterSize, inked);
        }
    }

    /// <summary>The hollow box drawn for a character that no face has, sized for a raster size.</summary>
    public GlyphEntry MissingBox(int rasterSize)
    {
        if (_boxes.TryGetValue(rasterSize, out var box))
        {
            return box;
        }

        var width = Math.Max(3, rasterSize / 2);
        var height = Math.Max(3, (int)(rasterSize * 0.7f));
        var coverage = new byte[width * height];
        var line = Math.Max(1, rasterSize / 16);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var edge = x < line || y < line || x >= width - line || y >= height - line;
                coverage[(y * width) + x] = edge ? (byte)255 : (byte)0;
            }
        }

        box = Place(coverage, width, height, rasterSize / 16, height);
        _boxes[rasterSize] = box;
        return box;
    }

    private unsafe void Rasterise(FontFace face, int rasterSize, List<int> codepoints)
    {
        RaylibLog.Install();
        var ascentPixels = (int)(face.Ascender * Scale(face, rasterSize));
        var cps = codepoints.ToArray();
        fixed (byte* data = face.Data)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(data, face.Data.Length, rasterSize, cp, cps.Length, FontType.Default);
            if (glyphs == null)
            {
                foreach (var c in cps)
                {
                    _glyphs[(face, rasterSize, c)] = default;
                }

                return;
            }

            try
            {
                for (var i = 0; i < cps.Length; i++)
                {
                    var g = glyphs[i];
                    var w = g.Image.Width;
                    var h = g.Image.Height;
                    var entry = default(GlyphEntry);
                    if (g.Image.Data != null && w > 0 && h > 0)
                    {
                        var coverage = new ReadOnlySpan<byte>(g.Image.Data, w * h).ToArray();
                        entry = Place(coverage, w, h, g.OffsetX, ascentPixels - g.OffsetY);
                    }

                    _glyphs[(face, rasterSize, cps[i])] = entry;
                }
            }
            finally
            {
                Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }
    }

    private GlyphEntry Place(byte[] coverage, int width, int height, int offsetX, int top)
    {
        if (width + Padding > PageSize || height + Padding > PageSize)
        {
            return default;
        }

        if (_pages.Count == 0 || _cursorX + width + Padding > PageSize)
        {
            _cursorX = 0;
            _cursorY += _shelfHeight;
            _shelfHeight = 0;
        }

        if (_pages.Count == 0 || _cursorY + height + Padding > PageSize)
        {
            var page = new Texture2D(PageSize, PageSize) { Name = "glyphs" + _pages.Count };
            page.Fill(new Color32(255, 255, 255, 0));
            _pages.Add(page);
            _cursorX = _cursorY = _shelfHeight = 0;
        }

        var target = _pages[^1];
        var pixels = target.Pixels;
        for (var y = 0; y < height; y++)
        {
            var row = ((_cursorY + y) * PageSize) + _cursorX;
            for (var x = 0; x < width; x++)
            {
                pixels[((row + x) * 4) + 3] = coverage[(y * width) + x];
            }
        }

        target.Apply();
        var entry = new GlyphEntry(_pages.Count - 1, _cursorX, _cursorY, width, height, offsetX, top);
        _cursorX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height + Padding);
        return entry;
    }
}
