using System.Numerics;
using Engine.Core;
using Engine.Drawing;

namespace Engine.World;

/// <summary>One draw of a camera's pass: a sub-mesh of a renderer with its material and lighting.</summary>
public readonly record struct WorldDrawItem
{
    public required Renderer Renderer { get; init; }

    public required Mesh Mesh { get; init; }

    public int SubMesh { get; init; }

    public required Material Material { get; init; }

    /// <summary>The material's render queue when the item was sorted.</summary>
    public int Queue { get; init; }

    /// <summary>The renderer's object's local-to-world matrix (row vectors).</summary>
    public Matrix4x4 LocalToWorld { get; init; }

    /// <summary>The lightmap's colour texture, or null when the renderer has none bound.</summary>
    public Texture2D? Lightmap { get; init; }

    public Vector4 LightmapScaleOffset { get; init; }

    /// <summary>The ambient light: from the light probes for a renderer that uses them, else the scene's.</summary>
    public Color Ambient { get; init; }

    /// <summary>
    /// Which of the pass's point lights (<see cref="WorldRenderList.PointLightsOf"/>) light this item: bit i for
    /// the i-th, set when the item's material is lit and the light's range reaches the renderer's bounds.
    /// </summary>
    public int PointLightMask { get; init; }

    /// <summary>The value the item was sorted by within its queue and sorting order (distance, depth or position along the custom axis).</summary>
    public float SortDistance { get; init; }
}
