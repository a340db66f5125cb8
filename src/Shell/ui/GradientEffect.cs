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

    /// <summary>Recolours the graphic's vertices in place, bottom colour at the lowest and top colour at the highest.</summary>
    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        var vertex = default(UIVertex);
        var ramp = VerticalGradient.Over(vh.CurrentVertCount, i => Read(vh, i).Position.Y, bottomColor, topColor);
        // A quad's corners come in pairs of one height, so the last two heights' colours are kept.
        var (lastY, lastColor, otherY, otherColor) = (float.NaN, default(Color32), float.NaN, default(Color32));
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            var y = vertex.Position.Y;
            if (y != lastY)
            {
                var color = y == otherY ? otherColor : ramp.At(y);
                (otherY, otherColor, lastY, lastColor) = (lastY, lastColor, y, color);
            }

            vertex.Color = lastColor;
            vh.SetUIVertex(vertex, i);
        }
    }

    private static UIVertex Read(VertexHelper vh, int index)
    {
        var vertex = default(UIVertex);
        vh.PopulateUIVertex(ref vertex, index);
        return vertex;
    }
}
