using System.Diagnostics;

namespace Engine.Frame;

/// <summary>The real clock: a stopwatch for frame time and the system's UTC time.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();

    public double Seconds => _stopwatch.Elapsed.TotalSeconds;

    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
