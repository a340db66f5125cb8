using Engine.Frame;
using Shell.Frame;

namespace Shell.Utilities;

/// <summary>Unix-epoch timestamps, read from the engine's clock so that tests can move time.</summary>
[LuaApi]
public static class TimeUtils
{
    /// <summary>1970-01-01 00:00:00 UTC.</summary>
    public static readonly DateTime epochTimeBegin = DateTime.UnixEpoch;

    /// <summary>Milliseconds since the epoch, with fractions.</summary>
    public static double getTimestamp() => (UtcNow() - epochTimeBegin).TotalMilliseconds;

    /// <summary>Whole seconds since the epoch, truncated.</summary>
    public static int getTimestampInSeconds() => (int)(UtcNow() - epochTimeBegin).TotalSeconds;

    /// <summary>Whole milliseconds since the epoch, truncated.</summary>
    internal static long UnixMilliseconds() => (UtcNow().Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Whole seconds since the epoch, truncated, as a 32-bit count.</summary>
    internal static int UnixSeconds() => (int)((UtcNow().Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerSecond);

    /// <summary>The running player's clock, or the system clock when no player runs (worker threads at shut-down).</summary>
    internal static DateTime UtcNow() => (Player.Current?.Clock.UtcNow ?? DateTimeOffset.UtcNow).UtcDateTime;
}
