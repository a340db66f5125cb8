using System.Numerics;
using Engine.Core;
using Engine.Drawing;

namespace Engine.UI;

/// <summary>Everything that decides how a text is laid out. <see cref="ScaleFactor"/> is screen pixels per unit: glyphs are rasterised at the final pixel size.</summary>
public readonly record struct TextGenerationSettings
{
    public required Font Font { get; init; }

    public int FontSize { get; init; }

    public float LineSpacing { get; init; }

    public Color Color { get; init; }

    public bool RichText { get; init; }

    public TextAnchor Alignment { get; init; }

    public bool AlignByGeometry { get; init; }

    public HorizontalWrapMode HorizontalOverflow { get; init; }

    public VerticalWrapMode VerticalOverflow { get; init; }

    /// <summary>The rectangle's size; 0 on an axis means unbounded.</summary>
    public Vector2 Extents { get; init; }

    public Vector2 Pivot { get; init; }

    public float ScaleFactor { get; init; }
}
