using Engine.Core;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A vertical gradient for titles placed in layouts: recolours each vertex of the graphic in place.</summary>
[LuaApi]
public sealed class TitleGradient : GradientEffect
{
    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        var vertex = default(UIVertex);
        var ramp = VerticalGradient.Over(vh.CurrentVertCount, i => Read(vh, i).Position.Y, bottomColor, topColor);
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            vertex.Color = ramp.At(vertex.Position.Y);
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
