using Shell.Frame;

namespace Shell.World;

/// <summary>
/// How far and how long a touch may go and still be a click. The scripts change them through their
/// shared settings at any time; they live for the process, so a relaunch keeps what scripts set.
/// </summary>
public static class TouchThresholds
{
    static TouchThresholds()
    {
        RestoreDefaults();
        ProcessState.OnReset(RestoreDefaults);
    }

    /// <summary>Pixels a touch may move between press and release and still be a click.</summary>
    public static float MoveMagnitude { get; set; }

    /// <summary>Milliseconds a touch may last and still be a click.</summary>
    public static double TimeGap { get; set; }

    private static void RestoreDefaults()
    {
        MoveMagnitude = 10f;
        TimeGap = 3000;
    }
}
