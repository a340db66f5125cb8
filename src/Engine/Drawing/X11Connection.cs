using System.Runtime.InteropServices;

namespace Engine.Drawing;

/// <summary>
/// A connection of our own to the X server the program is pointed at, opened before the window. The windowing
/// library carries on after failing to reach the server, and the window's set-up then calls GL functions
/// that were never loaded, which ends the process with a segmentation fault: asked first, the program can say
/// what is wrong instead. The connection is held until the window is open: an X server that loses its last
/// client resets itself (a virtual one does), and the window would wait for that.
/// </summary>
internal sealed unsafe class X11Connection : IDisposable
{
    private readonly delegate* unmanaged[Cdecl]<nint, int> _close;
    private nint _display;

    private X11Connection(nint display, delegate* unmanaged[Cdecl]<nint, int> close)
    {
        _display = display;
        _close = close;
    }

    /// <summary>False when the server named by DISPLAY did not answer.</summary>
    public bool Answered => _display != 0;

    /// <summary>A connection to the display named by DISPLAY; null where there is no X library to ask (the windowing library then reports its own failure).</summary>
    public static X11Connection? Open()
    {
        // The library stays loaded: the windowing library loads it next, and a second load would cost more.
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libX11.so.6", out var library)
            || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var close))
        {
            return null;
        }

        return new X11Connection(((delegate* unmanaged[Cdecl]<nint, nint>)open)(0), (delegate* unmanaged[Cdecl]<nint, int>)close);
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            _close(_display);
            _display = 0;
        }
    }
}
