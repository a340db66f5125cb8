using Engine.Drawing;
using Engine.Frame;

namespace Engine.Platform;

/// <summary>The drawable area, the window's title and the screen-sleep setting.</summary>
public static class Screen
{
    /// <summary>The value of <see cref="SleepTimeout"/> that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>The value of <see cref="SleepTimeout"/> that follows the system setting.</summary>
    public const int SystemSetting = -2;

    private static Player P => Player.RequireCurrent();

    public static int Width => P.Options.Drawing.ScreenSize.Width;

    public static int Height => P.Options.Drawing.ScreenSize.Height;

    public static float Dpi => P.Options.Drawing.Dpi;

    /// <summary>The window's title; empty where the drawing has no window that shows one.</summary>
    public static string Title
    {
        get => (P.Options.Drawing as ITitledWindow)?.Title ?? string.Empty;
        set
        {
            if (P.Options.Drawing is ITitledWindow window)
            {
                window.Title = value ?? string.Empty;
            }
        }
    }

    public static int SleepTimeout
    {
        get => P.SleepTimeout;
        set => P.SleepTimeout = value;
    }
}
