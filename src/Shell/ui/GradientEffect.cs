using Engine.Core;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>Base of the vertical gradients: the two colours, 8 bits per channel, white at the top and black at the bottom to begin with.</summary>
[LuaApi]
public abstract class GradientEffect : BaseMeshEffect
{
    private Color32 _topColor = new(255, 255, 255, 255);
    private Color32 _bottomColor = new(0, 0, 0, 255);

    public Color32 topColor
    {
        get => _topColor;
        set
        {
            _topColor = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public Color32 bottomColor
    {
        get => _bottomColor;
        set
        {
            _bottomColor = value;
            Graphic?.SetVerticesDirty();
        }
    }
}
