namespace Engine.Frame;

/// <summary>
/// The only source of time for the engine. The desktop program uses <see cref="SystemClock"/>; tests use
/// <see cref="ManualClock"/> so that frames, waits and time-outs are exact and need no sleeping.
/// </summary>
public interface IClock
{
    /// <summary>Monotonic seconds since an arbitrary origin.</summary>
    double Seconds { get; }

    /// <summary>The wall-clock time, in UTC.</summary>
    DateTimeOffset UtcNow { get; }
}
