using System.Numerics;

namespace Engine.UI;

/// <summary>An outline: four shadows, one towards each diagonal, beneath the graphic.</summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        var original = new List<UIVertex>();
        vh.GetUIVertexStream(original);
        var result = new List<UIVertex>(original.Count * 5);
        var d = EffectDistance;
        AppendCopy(original, result, new Vector2(d.X, d.Y));
        AppendCopy(original, result, new Vector2(d.X, -d.Y));
        AppendCopy(original, result, new Vector2(-d.X, d.Y));
        AppendCopy(original, result, new Vector2(-d.X, -d.Y));
        result.AddRange(original);
        vh.Clear();
        vh.AddUIVertexTriangleStream(result);
    }
}
