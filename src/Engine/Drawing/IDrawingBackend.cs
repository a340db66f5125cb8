using Engine.Frame;

namespace Engine.Drawing;

/// <summary>Draws one frame of the player's scenes. The player calls it once per frame, on the main thread.</summary>
public interface IDrawingBackend : IDisposable
{
    /// <summary>True once the user has asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The drawable size in pixels.</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>
    /// True while the frames drawn are seen (false for a window that stays hidden until its first picture):
    /// the frame loop paces frames to the target frame rate only then.
    /// </summary>
    bool IsShowing => true;

    /// <summary>Dots per inch of the screen drawn to: 96 at a content scale of 1, as desktops count.</summary>
    float Dpi => 96f;

    void DrawFrame(Player player);
}
