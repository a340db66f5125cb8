using Engine.Core;
using Shell.Frame;

namespace Shell.World;

/// <summary>
/// The flip settings of a clip of a skeletal animation's timeline: the track that mixes the clip mirrors the
/// skeleton horizontally or vertically while the clip plays. There is no skeletal runtime on the desktop, so
/// the flags are only carried (templates set them; scripts and a future mixer read them).
/// </summary>
public sealed class SkeletonFlipClip : Component
{
    /// <summary>Mirror the skeleton left to right.</summary>
    [LuaApi]
    public bool flipX { get; set; }

    /// <summary>Mirror the skeleton top to bottom.</summary>
    [LuaApi]
    public bool flipY { get; set; }
}
