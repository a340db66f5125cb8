namespace Engine.Drawing;

/// <summary>
/// A rasterised glyph in the atlas: its page, its pixel box on the page (from the top-left), and where the
/// box sits relative to the pen: <see cref="OffsetX"/> right of it and <see cref="Top"/> above the baseline.
/// </summary>
public readonly record struct GlyphEntry(int Page, int X, int Y, int Width, int Height, int OffsetX, int Top)
{
    public bool HasInk => Width > 0 && Height > 0;
}
