using Engine.Assets;

namespace Engine.Drawing;

/// <summary>Base of images the drawing backend can sample: pictures, glyph pages and off-screen targets.</summary>
public abstract class Texture : Asset
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Smooth (bilinear) sampling instead of nearest pixel.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Raised up on every change of the pixels, so the backend knows to upload them again.</summary>
    internal int Version { get; set; }
}
