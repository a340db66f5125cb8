using Engine.Drawing;

namespace Engine.World;

/// <summary>One entry of the scene's lightmaps: the baked light as a colour texture.</summary>
public sealed class LightmapData
{
    /// <summary>The light that reaches each texel, multiplied into the albedo of the renderers that sample it.</summary>
    public Texture2D? LightmapColor { get; set; }
}
