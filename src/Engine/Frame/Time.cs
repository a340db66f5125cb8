/*
 * Forwards static reads and writes to the timing and clock of the current player, looked up anew
 * on each access, so no value is cached here.
 */
namespace Engine.Frame;

/// <summary>The current player's frame time.</summary>
public static class Time
{
    private static FrameTiming T => Player.RequireCurrent().Timing;

    public static float Now => T.Time;

    public static float DeltaTime => T.DeltaTime;

    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;

    public static float SmoothDeltaTime => T.SmoothDeltaTime;

    public static float UnscaledTime => T.UnscaledTime;

    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;

    public static float FixedTime => T.FixedTime;

    public static int FrameCount => T.FrameCount;

    public static float TimeScale
    {
        get => T.TimeScale;
        // Negative scales are stored as 0, so setting -1 gives 0.
        set => T.TimeScale = Math.Max(0f, value);
    }

    public static float FixedDeltaTime
    {
        get => T.FixedDeltaTime;
        // The floor keeps the step above zero: setting 0 stores 0.0001.
        set => T.FixedDeltaTime = Math.Max(0.0001f, value);
    }

    /// <summary>Wall-clock time from the player's clock, so tests can move it.</summary>
    public static DateTimeOffset UtcNow => Player.RequireCurrent().Clock.UtcNow;
}
