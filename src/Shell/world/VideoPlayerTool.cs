using Engine.Core;
using Engine.Video;
using Shell.Frame;

namespace Shell.World;

/// <summary>Tells the scripts whether the video player of its object has played to its end.</summary>
[LuaApi]
public sealed class VideoPlayerTool : Behaviour
{
    private VideoPlayer? _vp;

    /// <summary>
    /// True when the object's video player is prepared, playing and has played its last frame through (its frame
    /// equals its frame count); a paused player, even at its last frame, gives false.
    /// </summary>
    public bool IsViedoEnd()
    {
        var player = Player();
        return player != null && player.IsPrepared && player.IsPlaying && player.Frame == player.FrameCount;
    }

    protected override void Start() => Player();

    private VideoPlayer? Player()
    {
        if (!IsAlive(_vp))
        {
            _vp = GetComponent<VideoPlayer>();
        }

        return _vp;
    }
}
