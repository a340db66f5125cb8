using Engine.Frame;

namespace Engine.Platform;

/// <summary>The drawable area and the screen-sleep setting.</summary>
public static class Screen
{
    /// <summary>The value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The value of <see cref="SleepTimeout"/> that follows the system setting.</summary>
    public const int SystemSetting = -2;

    private static Player P => Player.RequireCurrent();

    public static int Width => P.Options.Drawing.ScreenSize.Width;

    public static int Height => P.Options.Drawing.ScreenSize.Height;

    public static float Dpi => P.Options.Dpi;

    public static int SleepTimeout
    {
        get => P.SleepTimeout;
        set => P.SleepTimeout = value;
    }
}
