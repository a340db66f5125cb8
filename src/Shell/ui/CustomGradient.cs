using Engine.UI;
using Engine.World;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Recolours the graphic's vertices with a vertical gradient, bottom colour at the lowest vertex and top
/// colour at the highest. <see cref="CommonText"/> keeps it first among the text's effects, so its shadow and
/// outline copy gradient-coloured glyphs. A plain mesh (3D text, a model) is coloured the same way through its
/// vertex colours.
/// </summary>
[LuaApi]
public sealed class CustomGradient : GradientEffect
{
    /// <summary>Recolours the vertices from <paramref name="start"/> up to, not including, <paramref name="end"/>.</summary>
    public void ApplyGradient(List<UIVertex> vertexList, int start, int end) => VerticalGradient.Apply(vertexList, start, end, bottomColor, topColor);

    /// <summary>Sets a plain mesh's vertex colours to the gradient over its vertices' heights.</summary>
    public void ModifyMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (IsActiveAndEnabled && mesh.VertexCount > 0)
        {
            mesh.Colors = VerticalGradient.Colors(mesh.Vertices, bottomColor, topColor);
        }
    }
}
