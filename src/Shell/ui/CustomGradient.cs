using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Recolours the graphic's vertices with a vertical gradient, bottom colour at the lowest vertex and top
/// colour at the highest. <see cref="CommonText"/> keeps it first among the text's effects, so its shadow and
/// outline copy gradient-coloured glyphs. The plain-mesh form waits for the 3D renderers.
/// </summary>
[LuaApi]
public sealed class CustomGradient : GradientEffect
{
    /// <summary>Recolours the vertices from <paramref name="start"/> up to, not including, <paramref name="end"/>.</summary>
    public void ApplyGradient(List<UIVertex> vertexList, int start, int end) => VerticalGradient.Apply(vertexList, start, end, bottomColor, topColor);
}
