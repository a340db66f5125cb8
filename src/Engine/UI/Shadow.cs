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

        vh.AddCopiesBeneath(offsets, new CopyStep(EffectColor, UseGraphicAlpha));
    }

    /// <summary>Where the coloured copies go, in drawing order; all of them lie beneath the graphic. None leaves the vertices as they are.</summary>
    protected virtual IReadOnlyList<Vector2> CopyOffsets() => [EffectDistance];
}
