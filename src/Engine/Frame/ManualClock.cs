/*
 * Time stands still between Advance calls, which move both readings by the same step under the
 * lock the getters take.
 */
namespace Engine.Frame;

/// <summary>A clock that moves only when told to; monotonic and wall time advance together.</summary>
public sealed class ManualClock : IClock
{
    private readonly Lock _lock = new();
    private double _seconds;
    private DateTimeOffset _utcNow;

    public ManualClock(DateTimeOffset? start = null)
    {
        // Sets only the wall time; Seconds counts from 0 whatever the start.
        _utcNow = start ?? new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
    }

    public double Seconds
    {
        get { lock (_lock) { return _seconds; } }
    }

    public DateTimeOffset UtcNow
    {
        get { lock (_lock) { return _utcNow; } }
    }

    public void Advance(double seconds)
    {
        // A negative step throws before either value moves, so Seconds cannot run backwards; zero
        // is accepted.
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        lock (_lock)
        {
            _seconds += seconds;
            _utcNow = _utcNow.AddSeconds(seconds);
        }
    }
}
