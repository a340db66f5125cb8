using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A drop shadow: a copy of the graphic's triangles, offset and coloured, drawn beneath it.</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Graphic?.SetVerticesDirty();
        }
    }

    /// <summary>Multiply the shadow's alpha by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        if (!IsActiveAndEnabled || vh.CurrentVertCount == 0)
        {
            return;
        }

        var offsets = CopyOffsets();
        if (offsets.Count == 0)
        {
            return;
        }

        var original = new List<UIVertex>();
        vh.GetUIVertexStream(original);
        var result = new List<UIVertex>(original.Count * (offsets.Count + 1));
        foreach (var offset in offsets)
        {
            AppendCopy(original, result, offset);
        }

        result.AddRange(original);
        vh.Clear();
        vh.AddUIVertexTriangleStream(result);
    }

    /// <summary>Where the coloured copies go, in drawing order; all of them lie beneath the graphic. None leaves the vertices as they are.</summary>
    protected virtual IReadOnlyList<Vector2> CopyOffsets() => [EffectDistance];

    /// <summary>Appends the triangles moved by <paramref name="offset"/> in the effect colour.</summary>
    private void AppendCopy(List<UIVertex> source, List<UIVertex> target, Vector2 offset)
    {
        Color32 color = EffectColor;
        foreach (var v in source)
        {
            var copy = v;
            copy.Position += new Vector3(offset, 0);
            var alpha = UseGraphicAlpha ? (byte)((color.A * v.Color.A + 127) / 255) : color.A;
            copy.Color = color with { A = alpha };
            target.Add(copy);
        }
    }
}
