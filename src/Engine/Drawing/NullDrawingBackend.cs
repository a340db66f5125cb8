using Engine.Frame;

namespace Engine.Drawing;

/// <summary>Draws nothing: headless runs and tests.</summary>
public sealed class NullDrawingBackend(int width = 1280, int height = 720) : IDrawingBackend
{
    public bool CloseRequested => false;

    public (int Width, int Height) ScreenSize => (width, height);

    public void DrawFrame(Player player)
    {
    }

    public void Dispose()
    {
    }
}
