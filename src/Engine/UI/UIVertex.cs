using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// One vertex of a UI graphic, in the graphic's local space. <see cref="TextureSlot"/> picks which of the
/// graphic's textures the vertex samples (texts spread over several glyph pages).
/// </summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 UV0;
    public int TextureSlot;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0, int textureSlot = 0)
    {
        Position = position;
        Color = color;
        UV0 = uv0;
        TextureSlot = textureSlot;
    }
}
