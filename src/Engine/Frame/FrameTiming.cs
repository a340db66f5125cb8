namespace Engine.Frame;

/// <summary>The time values of the current frame, owned by one player.</summary>
public sealed class FrameTiming
{
    public float Time { get; internal set; }

    public float DeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public float SmoothDeltaTime { get; internal set; }

    public float UnscaledTime { get; internal set; }

    public float RealtimeSinceStartup { get; internal set; }

    public float TimeScale { get; set; } = 1f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float FixedTime { get; internal set; }

    /// <summary>The longest frame time passed to components; a long stall does not jump the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public int FrameCount { get; internal set; }

    /// <summary>Frames per second the desktop loop aims at; -1 runs as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;
}
