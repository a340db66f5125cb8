using Engine.Core;
using Engine.Drawing;

namespace Engine.UI;

/// <summary>Draws any texture, an off-screen render target included, over the rectangle with a chosen texture rectangle.</summary>
public class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The part of the texture shown, in 0..1 coordinates from the bottom-left.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => EngineObject.IsAlive(_texture) ? _texture : null;

    /// <summary>Sizes the rectangle to the texture's pixel size.</summary>
    public void SetNativeSize()
    {
        if (MainTexture is { } t)
        {
            RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, t.Width * _uvRect.Width);
            RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, t.Height * _uvRect.Height);
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh) => AddQuad(vh, RectTransform.Rect, _uvRect, Color);
}
