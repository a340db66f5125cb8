namespace Engine.World;

/// <summary>
/// Render queue values: within a camera, renderers draw in ascending queue order. Queues up to
/// <see cref="GeometryLast"/> count as opaque (drawn front to back), later ones as transparent (back to front).
/// </summary>
public static class RenderQueue
{
    /// <summary>Drawn first (backgrounds).</summary>
    public const int Background = 1000;

    /// <summary>Opaque geometry: the default of lit and unlit materials.</summary>
    public const int Geometry = 2000;

    /// <summary>Alpha-tested geometry, still opaque.</summary>
    public const int AlphaTest = 2450;

    /// <summary>The last queue that is sorted as opaque.</summary>
    public const int GeometryLast = 2500;

    /// <summary>Blended geometry: the default of transparent materials, and of UI graphics, which blend too.</summary>
    public const int Transparent = 3000;

    /// <summary>Drawn over everything else (lens effects).</summary>
    public const int Overlay = 4000;

    /// <summary>The queue a material of the kind draws in unless told otherwise.</summary>
    public static int DefaultFor(ShaderKind kind) => kind == ShaderKind.Transparent ? Transparent : Geometry;
}
