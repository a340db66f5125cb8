using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Input;

/// <summary>
/// Every press and release of the window's mouse buttons, in order. Raylib keeps only each button's state as
/// of the last event poll, so a press and its release that arrive in one poll (a quick click, a touchpad tap)
/// leave no trace in it. This hook goes in front of Raylib's own button callback in the windowing library it
/// is built on (GLFW), records each event with the pointer position, and passes it on. Reaching GLFW needs
/// the names of its functions inside the Raylib library, which its Linux build keeps in its symbol table;
/// where they cannot be found <see cref="Install"/> returns false and buttons are read as states per frame.
/// Main thread only: GLFW calls back while Raylib polls events at the end of a frame.
/// </summary>
internal static unsafe class MouseButtonHook
{
    // More events than any hand makes in one frame; the rest of a flood is dropped.
    private const int MaxEvents = 256;
    private const string SetCallbackName = "glfwSetMouseButtonCallback";
    private const string CurrentContextName = "glfwGetCurrentContext";

    private static readonly List<ButtonEvent> Events = [];
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setCallback;
    private static delegate* unmanaged[Cdecl]<nint> _currentContext;
    private static nint _previous;
    private static bool _resolved;

    /// <summary>One press or release: the button (0 left, 1 right, 2 middle), its new state and where the pointer was.</summary>
    public readonly record struct ButtonEvent(int Button, bool Down, Vector2 Position);

    /// <summary>
    /// Puts the hook in front of the current window's button callback (again after a new window replaced it);
    /// false where GLFW's functions cannot be reached.
    /// </summary>
    public static bool Install()
    {
        if (!_resolved)
        {
            _resolved = true;
            Resolve();
        }

        if (_setCallback == null)
        {
            return false;
        }

        var window = _currentContext();
        if (window == 0)
        {
            return false;
        }

        var ours = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        var previous = _setCallback(window, ours);
        if (previous != ours)
        {
            // A new window: its callback is Raylib's, and what was recorded belonged to the old one.
            _previous = previous;
            Events.Clear();
        }

        return true;
    }

    /// <summary>Moves the events recorded since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void Drain(List<ButtonEvent> into)
    {
        into.AddRange(Events);
        Events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // GLFW reports 1 for a press and 0 for a release; buttons past the middle one are not the engine's.
        if (action is 0 or 1 && button is >= 0 and < 3 && Events.Count < MaxEvents)
        {
            Events.Add(new ButtonEvent(button, action == 1, Raylib.GetMousePosition()));
        }

        if (_previous != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)_previous)(window, button, action, mods);
        }
    }

    private static void Resolve()
    {
        var functions = GlfwFunctions.Find(SetCallbackName, CurrentContextName);
        if (functions.Count > 0)
        {
            _setCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)functions[SetCallbackName];
            _currentContext = (delegate* unmanaged[Cdecl]<nint>)functions[CurrentContextName];
        }
    }
}
