using Engine.Core;
using Engine.Frame;

namespace Engine.Drawing;

/// <summary>
/// Glyph pictures packed onto texture pages, added as texts need them: each (face, pixel size, glyph index)
/// is rasterised once, on the CPU, so layout and atlas are the same headless and in the window. Glyphs are
/// kept by index, not by character, because shaping picks contextual forms, ligatures and marks that no
/// character names. Pages are
/// white with the glyph's coverage in alpha, so one page serves every text colour.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>Width and height of a page in pixels.</summary>
    public const int PageSize = 1024;

    private const int Padding = 1;
    private static GlyphAtlas? _current;
    private readonly Player? _owner;
    private readonly Dictionary<(FontFace Face, int Size, int Glyph), GlyphEntry> _glyphs = [];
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
        return Math.Max(1, (int)MathF.Round(emPixels));
    }

    /// <summary>Pixels per font unit at a raster size.</summary>
    public static float Scale(FontFace face, int rasterSize)
    {
        ArgumentNullException.ThrowIfNull(face);
        return rasterSize / (float)face.UnitsPerEm;
    }

    /// <summary>The picture of a glyph, rasterised the first time it is asked for.</summary>
    public GlyphEntry Get(FontFace face, int rasterSize, int glyph)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (!_glyphs.TryGetValue((face, rasterSize, glyph), out var entry))
        {
            var coverage = GlyphRasterizer.Rasterise(face, glyph, Scale(face, rasterSize));
            entry = coverage == null ? default : Place(coverage.Pixels, coverage.Width, coverage.Height, coverage.Left, coverage.Top);
            _glyphs[(face, rasterSize, glyph)] = entry;
        }

        return entry;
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

        target.ApplyRows(_cursorY, height);
        var entry = new GlyphEntry(_pages.Count - 1, _cursorX, _cursorY, width, height, offsetX, top);
        _cursorX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height + Padding);
        return entry;
    }
}
