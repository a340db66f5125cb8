using Engine.Core;

namespace Engine.UI;

/// <summary>
/// How a mesh effect recolours a copy of the vertices it copies: the copy takes <see cref="Color"/>, its alpha
/// scaled by each vertex's own alpha when <see cref="UseVertexAlpha"/> is on. A copy of a copy applies the steps
/// of both, in order.
/// </summary>
public readonly record struct CopyStep(Color32 Color, bool UseVertexAlpha)
{
    /// <summary>The colour a vertex of colour <paramref name="vertex"/> has in the copy.</summary>
    public Color32 Apply(Color32 vertex) => Color with { A = UseVertexAlpha ? (byte)(((Color.A * vertex.A) + 127) / 255) : Color.A };

    /// <summary>The colour after every step of <paramref name="steps"/>, in order.</summary>
    public static Color32 ApplyAll(ReadOnlySpan<CopyStep> steps, Color32 vertex)
    {
        foreach (var step in steps)
        {
            vertex = step.Apply(vertex);
        }

        return vertex;
    }
}
