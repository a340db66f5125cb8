using Engine.Frame;
using Engine.World;

namespace Engine.Drawing;

/// <summary>
/// Draws nothing: headless runs and tests. It still runs the world pass every frame, so
/// <see cref="WorldSystem.RenderList"/> shows what a window would draw and in what order. Its size and title
/// change only when told.
/// </summary>
public sealed class NullDrawingBackend(int width = 1280, int height = 720) : IDrawingBackend, ITitledWindow
{
    private (int Width, int Height) _size = (width, height);

    public bool CloseRequested => false;

    public (int Width, int Height) ScreenSize => _size;

    public string Title { get; set; } = string.Empty;

    /// <summary>Changes the size, as a window the user resizes.</summary>
    public void Resize(int newWidth, int newHeight) => _size = (newWidth, newHeight);

    public void DrawFrame(Player player) => WorldSystem.Current.Render();

    public void Dispose()
    {
    }
}
