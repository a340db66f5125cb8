namespace Engine.World;

/// <summary>The shaders a material can draw with.</summary>
public enum ShaderKind
{
    /// <summary>Opaque, lit by one directional light and the ambient light (or its lightmap, or light probes).</summary>
    Lit,

    /// <summary>Opaque, the colour times the texture, no lighting.</summary>
    Unlit,

    /// <summary>Blended by alpha, the colour times the texture, no lighting; does not write depth.</summary>
    Transparent,
}
