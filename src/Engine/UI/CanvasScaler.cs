using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Chooses the scale of the root canvas on the same object from the screen size, so a layout designed for a
/// reference resolution fills other screens. With <see cref="ScreenMatchMode.MatchWidthOrHeight"/> the
/// scale follows width (match 0), height (match 1) or a blend in between, averaged logarithmically so that
/// doubling one side and halving the other cancel out.
/// </summary>
[RequireComponent(typeof(Canvas))]
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize,
        ScaleWithScreenSize,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight,
        Expand,
        Shrink,
    }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>The fixed scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>
    /// When set, a screen of the other orientation than the reference (a portrait window for a landscape
    /// reference) is measured against the reference turned, its sides swapped, so a layout keeps its size
    /// when the window is turned instead of shrinking to fit its long side into the short one.
    /// </summary>
    public bool MatchOrientation { get; set; }

    /// <summary>The scale for a screen size under the current settings.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
        {
            return ScaleFactor;
        }

        var reference = ReferenceResolution;
        if (MatchOrientation && (screen.Y > screen.X) != (reference.Y > reference.X))
        {
            reference = new Vector2(reference.Y, reference.X);
        }

        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0)
        {
            return 1f;
        }

        var byWidth = screen.X / reference.X;
        var byHeight = screen.Y / reference.Y;
        return MatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(byWidth, byHeight),
            ScreenMatchMode.Shrink => MathF.Max(byWidth, byHeight),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }

    /// <summary>Applies the scale to the canvas for the current screen.</summary>
    internal void Apply(Canvas canvas, Vector2 screen)
    {
        canvas.ScaleFactor = ComputeScale(screen);
        canvas.ReferencePixelsPerUnit = ReferencePixelsPerUnit;
    }
}
