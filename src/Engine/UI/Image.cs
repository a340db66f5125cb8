/*
 * Turns a sprite, or a plain coloured rectangle when there is none, into quads for the UI mesh and
 * tells the layout how large the picture wants to be. Setting the sprite, type or fill amount
 * marks the vertices dirty, and OnPopulateMesh then picks one of three builders from the current
 * state. Each builder pairs a position rectangle in the component's local space with a texture
 * rectangle in 0 to 1 coordinates. PixelsPerUnit links the two sides: preferred sizes and sliced
 * borders are sprite pixels divided by it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Drawing;

namespace Engine.UI;

/// <summary>
/// Draws a sprite: stretched over the rectangle (simple), with its borders kept at their pixel size and the
/// middle stretched (sliced), or cut to a fraction (filled, for bars). Its preferred size is the sprite's
/// pixel size in canvas units.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private Sprite? _sprite;
    private ImageType _type;
    private float _fillAmount = 1f;

    public enum ImageType
    {
        Simple,
        Sliced,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
    }

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite != value)
            {
                _sprite = value;
                SetVerticesDirty();
            }
        }
    }

    public ImageType Type
    {
        get => _type;
        set
        {
            _type = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Keep the sprite's aspect ratio inside the rectangle (simple images).</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod Method { get; set; } = FillMethod.Horizontal;

    /// <summary>Fraction shown by a filled image, from the left or the bottom.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Math.Clamp(value, 0f, 1f);
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Null when the sprite is unset or destroyed; OnPopulateMesh tests the same condition and then
    /// uses the whole 0 to 1 texture range.
    /// </summary>
    public override Texture? MainTexture => EngineObject.IsAlive(_sprite) ? _sprite!.Texture : null;

    /// <summary>Canvas units per sprite pixel (the sprite's density against the canvas's).</summary>
    public float PixelsPerUnit
    {
        get
        {
            // A missing sprite or canvas counts as 100. With a sprite at 200 and a canvas at 100
            // the result is 2, so a sprite 64 pixels wide prefers 64 / 2 = 32 units.
            var spritePpu = _sprite?.PixelsPerUnit ?? 100f;
            var canvasPpu = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return spritePpu / canvasPpu;
        }
    }

    public float MinWidth => 0;

    public float PreferredWidth => EngineObject.IsAlive(_sprite) ? _sprite!.Rect.Width / PixelsPerUnit : 0;

    /// <summary>
    /// Negative, so LayoutUtility skips it, whereas the 0 returned by the minimum sizes counts as a
    /// real value.
    /// </summary>
    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float PreferredHeight => EngineObject.IsAlive(_sprite) ? _sprite!.Rect.Height / PixelsPerUnit : 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        // Without a live sprite the preferred size is 0, so this check keeps the rectangle from
        // collapsing.
        if (EngineObject.IsAlive(_sprite))
        {
            var rt = RectTransform;
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, PreferredWidth);
            rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, PreferredHeight);
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        var rect = RectTransform.Rect;
        var sprite = EngineObject.IsAlive(_sprite) ? _sprite : null;
        var uv = sprite == null ? new Rect(0, 0, 1, 1) : Normalized(sprite.Rect, sprite.Texture);
        switch (_type)
        {
            // A sliced image without a sprite or without borders has nothing to keep fixed, so it
            // falls through to the simple quad, where PreserveAspect applies too.
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                AddSliced(vh, rect, sprite);
                break;
            case ImageType.Filled:
                AddFilled(vh, rect, uv);
                break;
            default:
                AddQuad(vh, PreserveAspect && sprite != null ? Fit(rect, sprite.Rect.Size) : rect, uv, Color);
                break;
        }
    }

    private static Rect Normalized(Rect pixels, Texture texture) =>
        new(pixels.X / texture.Width, pixels.Y / texture.Height, pixels.Width / texture.Width, pixels.Height / texture.Height);

    private static Rect Fit(Rect rect, Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0)
        {
            return rect;
        }

        // The smaller ratio makes both sides fit: a 100x50 sprite in a 200x200 rectangle gets
        // min(2, 4) = 2, giving 200x100, centred with 50 left free below and above.
        var scale = MathF.Min(rect.Width / size.X, rect.Height / size.Y);
        var fitted = size * scale;
        return new Rect(rect.Center.X - (fitted.X / 2), rect.Center.Y - (fitted.Y / 2), fitted.X, fitted.Y);
    }

    private void AddFilled(VertexHelper vh, Rect rect, Rect uv)
    {
        if (_fillAmount <= 0)
        {
            return;
        }

        // Position and texture are cut by the same fraction, so the picture is cropped, not
        // squeezed: 0.25 of a 200 wide rectangle draws 50 units with the first quarter of the
        // texture range.
        var position = Method == FillMethod.Horizontal ? rect with { Width = rect.Width * _fillAmount } : rect with { Height = rect.Height * _fillAmount };
        var texture = Method == FillMethod.Horizontal ? uv with { Width = uv.Width * _fillAmount } : uv with { Height = uv.Height * _fillAmount };
        AddQuad(vh, position, texture, Color);
    }

    private void AddSliced(VertexHelper vh, Rect rect, Sprite sprite)
    {
        // Borders are in sprite pixels; shrink them evenly when the rectangle is smaller than both borders together.
        var border = sprite.Border / PixelsPerUnit;
        // Border X and Z belong to the XMin and XMax sides, Y and W to YMin and YMax. Borders of
        // 10 and 30 in a width of 20 shrink by 0.5 to 5 and 15, leaving the middle column empty.
        var shrinkX = border.X + border.Z > rect.Width && border.X + border.Z > 0 ? rect.Width / (border.X + border.Z) : 1;
        var shrinkY = border.Y + border.W > rect.Height && border.Y + border.W > 0 ? rect.Height / (border.Y + border.W) : 1;
        float[] xs = [rect.XMin, rect.XMin + (border.X * shrinkX), rect.XMax - (border.Z * shrinkX), rect.XMax];
        float[] ys = [rect.YMin, rect.YMin + (border.Y * shrinkY), rect.YMax - (border.W * shrinkY), rect.YMax];
        var t = sprite.Texture;
        var r = sprite.Rect;
        var b = sprite.Border;
        // Texture cuts use the unshrunk pixel borders, so a shrunken border still shows its whole
        // strip of the sprite.
        float[] us = [r.XMin / t.Width, (r.XMin + b.X) / t.Width, (r.XMax - b.Z) / t.Width, r.XMax / t.Width];
        float[] vs = [r.YMin / t.Height, (r.YMin + b.Y) / t.Height, (r.YMax - b.W) / t.Height, r.YMax / t.Height];
        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                // Besides the optional centre, cells without width or height are skipped, as
                // happens when a border is 0 or the borders fill the rectangle.
                if ((x == 1 && y == 1 && !FillCenter) || xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y])
                {
                    continue;
                }

                AddQuad(vh, Rect.FromMinMax(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1])), Rect.FromMinMax(new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1])), Color);
            }
        }
    }
}
