using Engine.Frame;

namespace Engine.Drawing;

/// <summary>Draws one frame of the player's scenes. The player calls it once per frame, on the main thread.</summary>
public interface IDrawingBackend : IDisposable
{
    /// <summary>True once the user has asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The drawable size in pixels.</summary>
    (int Width, int Height) ScreenSize { get; }

    void DrawFrame(Player player);
}
