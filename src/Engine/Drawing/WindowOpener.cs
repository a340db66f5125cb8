using Engine.Input;
using Engine.Logging;
using Raylib_cs;

namespace Engine.Drawing;

/// <summary>
/// Opens the native window on a thread of its own, so the player's thread runs the first frames (the scene,
/// the managers, Lua, the first screen's layout and text, none of which needs the window) while the window
/// system and the GL driver set the window up, which takes a fifth of a second. When the first frame has
/// something to draw, the opening thread has let go of the window's GL context and the player's thread makes
/// it its own: from then on everything happens there, as if it had opened the window itself. Linux only (X11
/// lets a window be used from another thread than the one that made it, other systems do not), and only where
/// the windowing library's functions can be reached (<see cref="GlfwFunctions"/>).
/// </summary>
internal sealed unsafe class WindowOpener
{
    /// <summary>The environment variable that, set to "main", has the window open on the player's thread.</summary>
    public const string Variable = "KQ_WINDOW_OPEN_THREAD";

    private const string MakeCurrentName = "glfwMakeContextCurrent";
    private const string CurrentContextName = "glfwGetCurrentContext";
    private const float DesktopDpi = 96f;
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(30);

    private readonly Action _open;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _functionsFound = new();
    private delegate* unmanaged[Cdecl]<nint, void> _makeCurrent;
    private delegate* unmanaged[Cdecl]<nint> _currentContext;
    private nint _window;
    private float _dpi = DesktopDpi;
    private bool? _opened;

    private WindowOpener(Action open)
    {
        _open = open;
        _thread = new Thread(Open) { IsBackground = true, Name = "window opener" };
    }

    /// <summary>False until <see cref="TakeOver"/> has run.</summary>
    public bool TakenOver => _opened != null;

    /// <summary>
    /// True when the window opened but could not be handed to the player's thread (the windowing library's
    /// functions were not found) and was closed again: the caller opens it on its own thread.
    /// </summary>
    public bool OpenOnCaller { get; private set; }

    /// <summary>Dots per inch of the window's monitor, 96 at a content scale of 1; waits for the window.</summary>
    public float Dpi
    {
        get
        {
            _thread.Join(OpenTimeout);
            return _dpi;
        }
    }

    /// <summary>
    /// Starts opening the window with <paramref name="open"/> on a new thread; null where that cannot be done
    /// or is turned off, and the caller opens it on its own thread. Logs which way the window opens.
    /// </summary>
    public static WindowOpener? Start(Action open)
    {
        ArgumentNullException.ThrowIfNull(open);
        if (Environment.GetEnvironmentVariable(Variable) == "main")
        {
            Debug.Log("window: opened on the main thread (" + Variable + " is \"main\")");
            return null;
        }

        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Debug.Log("window: opened on the main thread (not an X11 display)");
            return null;
        }

        // The window starts opening first: every millisecond before it is one more before the first picture.
        // The functions that hand it over are looked up meanwhile; the opening thread waits for them at the end.
        var opener = new WindowOpener(open);
        opener._thread.Start();
        var functions = GlfwFunctions.Find(MakeCurrentName, CurrentContextName);
        if (functions.Count > 0)
        {
            opener._makeCurrent = (delegate* unmanaged[Cdecl]<nint, void>)functions[MakeCurrentName];
            opener._currentContext = (delegate* unmanaged[Cdecl]<nint>)functions[CurrentContextName];
        }

        opener._functionsFound.Set();
        Debug.Log("window: opening on a thread of its own while the first frames run");
        return opener;
    }

    /// <summary>
    /// Waits until the window is open and makes its GL context current on the calling thread, once; false
    /// when the window could not be opened (or, with <see cref="OpenOnCaller"/>, not handed over).
    /// </summary>
    public bool TakeOver()
    {
        if (_opened is { } opened)
        {
            return opened;
        }

        if (!_thread.Join(OpenTimeout))
        {
            // A window system that has not answered in this long is not going to; the window counts as not opened.
            Debug.LogError("window: not open after " + OpenTimeout.TotalSeconds + " s");
            _opened = false;
            return false;
        }

        _opened = _window != 0;
        if (_window != 0)
        {
            _makeCurrent(_window);
            Debug.Log("window: open, drawn from the main thread");
        }

        return _opened.Value;
    }

    private void Open()
    {
        try
        {
            _open();
            _dpi = DesktopDpi * Math.Max(1f, Raylib.GetWindowScaleDPI().X);
            _functionsFound.Wait(OpenTimeout);
            if (_currentContext == null)
            {
                // Without the library's own functions the context cannot change threads: the window closes
                // here and opens again on the player's thread.
                Debug.LogWarning("window: the windowing library's functions were not found; opening on the main thread");
                Raylib.CloseWindow();
                OpenOnCaller = true;
                return;
            }

            _window = _currentContext();
        }
        catch (Exception e)
        {
            // Reported to the player's thread by TakeOver; the program decides what a missing window means.
            Debug.LogError("window: " + e.Message);
        }

        if (_window != 0)
        {
            // A GL context is current on one thread at a time: it is let go here before the player's thread takes it.
            _makeCurrent(0);
        }
    }
}
