using Engine.Core;

namespace Engine.Drawing;

/// <summary>How the native window opens.</summary>
public sealed record RaylibWindowOptions
{
    /// <summary>The width asked for; with <see cref="FitMonitor"/> it may come out smaller.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>The height asked for; with <see cref="FitMonitor"/> it may come out smaller.</summary>
    public int Height { get; init; } = 720;

    /// <summary>
    /// When set, a size that does not fit the monitor is shrunk, keeping its aspect, to at most
    /// <see cref="MonitorFraction"/> of the monitor's width and height (room for the title bar and the
    /// desktop's panels, whose sizes are not known here).
    /// </summary>
    public bool FitMonitor { get; init; }

    /// <summary>The part of the monitor a fitted window may take on each side.</summary>
    public float MonitorFraction { get; init; } = 0.9f;

    public string Title { get; init; } = "KqShell";

    public bool Resizable { get; init; } = true;

    /// <summary>The colour behind everything.</summary>
    public Color ClearColor { get; init; } = Color.Black;

    /// <summary>
    /// When set, the window opens on a thread of its own where the system allows it, while the first frames
    /// run without it; the first frame with something to draw waits for it. Until then the backend reports the
    /// size asked for and draws nothing. The environment variable "KQ_WINDOW_OPEN_THREAD" set to "main" turns it off.
    /// </summary>
    public bool OpenOnThread { get; init; }

    /// <summary>When set, the last drawn frame is written here as a PNG when the window closes.</summary>
    public string? LastFrameScreenshot { get; init; }
}
