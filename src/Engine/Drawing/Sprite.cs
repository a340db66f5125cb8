using System.Numerics;
using Engine.Assets;
using Engine.Core;

namespace Engine.Drawing;

/// <summary>
/// A rectangle of a texture (in pixels from the bottom-left) with a pivot, a pixel density and borders
/// (left, bottom, right, top) that sliced drawing keeps unstretched.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    public Texture Texture { get; }

    /// <summary>The sprite's part of the texture, in pixels from the bottom-left.</summary>
    public Rect Rect { get; }

    /// <summary>The same rectangle as the texture rectangle it samples.</summary>
    public Rect TextureRect => Rect;

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right and top borders in pixels.</summary>
    public Vector4 Border { get; }

    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border) { Name = texture.Name };
    }

    /// <summary>A sprite over the whole texture.</summary>
    public static Sprite Create(Texture texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
