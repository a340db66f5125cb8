using System.Numerics;
using Engine.Core;
using Engine.Drawing;

namespace Engine.UI;

/// <summary>
/// A UI text: font (the shipped default when none is set), size, colour, alignment, overflow and wrapping.
/// Its glyphs are rasterised at the screen's pixel size and drawn from the glyph atlas; the line table of
/// its last layout is <see cref="LineTable"/>. Preferred width is the unwrapped width; preferred height is
/// the height when wrapped at the current width.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private float _lineSpacing = 1f;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _alignByGeometry;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _richText;
    private int _version;
    private (int Version, float Scale, float Width, float Height) _preferred = (-1, 0, 0, 0);
    private float _preferredForWidth;

    /// <summary>The shown string. Markup is read only when <see cref="SupportRichText"/> is on.</summary>
    public string Content
    {
        get => _text;
        set => Set(ref _text, value ?? string.Empty);
    }

    public Font? Font
    {
        get => _font;
        set => Set(ref _font, value);
    }

    /// <summary>The font used: <see cref="Font"/>, or the shipped default.</summary>
    public Font ResolvedFont => EngineObject.IsAlive(_font) ? _font! : Drawing.Font.Default;

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Align the glyphs' ink instead of their advance boxes.</summary>
    public bool AlignByGeometry
    {
        get => _alignByGeometry;
        set => Set(ref _alignByGeometry, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    /// <summary>Read b, i, size and color tags (only colour is applied); off by default, so text shows as typed.</summary>
    public bool SupportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>The layout of the last build: lines, character positions, glyph quads.</summary>
    public TextGenerator CachedTextGenerator { get; } = new();

    /// <summary>The line table of the last layout: for each line the index of its first character.</summary>
    public IReadOnlyList<UILineInfo> LineTable => CachedTextGenerator.Lines;

    public float MinWidth => 0;

    public float PreferredWidth => RefreshedPreferred().Width;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => RefreshedPreferred().Height;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public override Texture? MainTexture => GetTexture(0);

    /// <summary>Glyph pages by slot.</summary>
    public override Texture? GetTexture(int slot)
    {
        var pages = GlyphAtlas.Current.Pages;
        return slot >= 0 && slot < pages.Count ? pages[slot] : null;
    }

    /// <summary>
    /// The string that is laid out and measured: <see cref="Content"/> itself, or for a text that draws some
    /// of its content otherwise (inline pictures), the content with those parts replaced by the room they take.
    /// </summary>
    protected virtual string LaidOutText => _text;

    /// <summary>The layout settings for a rectangle size at the canvas's scale.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = ResolvedFont,
        FontSize = _fontSize,
        LineSpacing = _lineSpacing,
        Color = Color,
        RichText = _richText,
        Alignment = _alignment,
        AlignByGeometry = _alignByGeometry,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        Extents = extents,
        Pivot = RectTransform.Pivot,
        ScaleFactor = CanvasScale,
    };

    /// <summary>Lays the text out now and returns the line table (the UI system also does this before drawing).</summary>
    public IReadOnlyList<UILineInfo> Rebuild()
    {
        CachedTextGenerator.Populate(LaidOutText, GetGenerationSettings(RectTransform.Rect.Size));
        return CachedTextGenerator.Lines;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        var settings = GetGenerationSettings(RectTransform.Rect.Size) with { ScaleFactor = BuildScale };
        CachedTextGenerator.Populate(LaidOutText, settings);
        foreach (var q in CachedTextGenerator.Quads)
        {
            AddQuad(vh, q.Position, q.UV, q.Color, q.Page);
        }
    }

    /// <summary>The canvas scale the text is measured at.</summary>
    internal float CanvasScale => Canvas?.RootCanvas.ScaleFactor is { } s and > 0 ? s : 1f;

    /// <summary>Changes whenever something the text's layout depends on changes (its text, font, size, wrapping...).</summary>
    internal int LayoutVersion => _version;

    /// <summary>The preferred size, measured again only when the text, the scale or the width changed.</summary>
    private (int Version, float Scale, float Width, float Height) RefreshedPreferred()
    {
        var scale = CanvasScale;
        var width = RectTransform.Rect.Width;
        if (_preferred.Version == _version && _preferred.Scale == scale && _preferredForWidth == width)
        {
            return _preferred;
        }

        // Measured with the generator that lays the text out, so a changed text is shaped once for both.
        var settings = GetGenerationSettings(new Vector2(width, 0));
        var generator = CachedTextGenerator;
        _preferred = (_version, scale, generator.GetPreferredWidth(LaidOutText, settings), generator.GetPreferredHeight(LaidOutText, settings));
        _preferredForWidth = width;
        return _preferred;
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _version++;
            SetVerticesDirty();
        }
    }
}
