using Engine.Core;

namespace Engine.Drawing;

/// <summary>How the native window opens.</summary>
public sealed record RaylibWindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "KqShell";

    public bool Resizable { get; init; } = true;

    /// <summary>The colour behind everything.</summary>
    public Color ClearColor { get; init; } = Color.Black;

    /// <summary>When set, the last drawn frame is written here as a PNG when the window closes.</summary>
    public string? LastFrameScreenshot { get; init; }
}
