using System.Numerics;
using Engine.World;

namespace Shell.World;

/// <summary>Where one renderer of a template was baked: which of the template's lightmaps, and its place inside it.</summary>
public sealed class RendererLightmapInfo
{
    /// <summary>The renderer to light.</summary>
    public Renderer? renderer;

    /// <summary>The lightmap, as an index into the template's own lightmaps.</summary>
    public int lightmapIndex;

    /// <summary>The renderer's (x, y) scale and (z, w) offset inside that lightmap.</summary>
    public Vector4 lightmapOffsetScale;
}
