using System.Numerics;
using Engine.Core;

namespace Engine.World;

/// <summary>A point light a camera's pass lights its surfaces with, as it stood when the pass was built.</summary>
public readonly record struct WorldPointLight
{
    public required Light Light { get; init; }

    /// <summary>The light's position in the world.</summary>
    public Vector3 Position { get; init; }

    /// <summary>The light's colour times its intensity.</summary>
    public Color Color { get; init; }

    /// <summary>
    /// How far the light reaches. Over that distance <see cref="Color"/> falls off as (1 - (distance / range)²)²,
    /// from all of it at the light to nothing at the range, with no edge; a surface takes it by how squarely it
    /// faces the light.
    /// </summary>
    public float Range { get; init; }
}
