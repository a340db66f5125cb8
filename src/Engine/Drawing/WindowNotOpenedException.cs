namespace Engine.Drawing;

/// <summary>
/// The native window could not be opened (no display, or one that refused the window): thrown when the
/// window backend is made, or, for a window that opens on a thread of its own, by the first frame that draws.
/// </summary>
public sealed class WindowNotOpenedException : InvalidOperationException
{
    public WindowNotOpenedException()
        : base("the window could not be opened (is a display available?)")
    {
    }
}
