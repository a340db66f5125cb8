using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Touches, mouse and keys of the current frame. On the desktop the mouse is the first touch; the Escape
/// key is the back key. Values are fixed for the whole frame (see <see cref="InputState"/>).
/// </summary>
public static class Input
{
    private static InputState S => InputState.Current;

    public static int TouchCount => S.Touches.Count;

    public static bool TouchSupported => true;

    public static bool MultiTouchEnabled
    {
        get => S.MultiTouchEnabled;
        set => S.MultiTouchEnabled = value;
    }

    public static Touch[] Touches => S.Touches.ToArray();

    public static Vector3 MousePosition => new(S.MousePosition, 0);

    public static Vector2 MouseScrollDelta
    {
        get
        {
            S.Refresh();
            return S.ScrollDelta;
        }
    }

    /// <summary>Characters typed since the last frame.</summary>
    public static string InputString
    {
        get
        {
            S.Refresh();
            return S.InputString;
        }
    }

    public static bool AnyKeyDown => S.AnyKeyDown;

    /// <summary>True in the frame the back key (Escape) went down.</summary>
    public static bool BackKeyDown => S.GetKeyDown(KeyCode.Escape);

    public static Touch GetTouch(int index) => S.Touches[index];

    public static bool GetKey(KeyCode key) => S.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    /// <summary>True when the key went down this frame or the keyboard repeated it (for editing keys).</summary>
    public static bool GetKeyDownOrRepeat(KeyCode key) => S.GetKeyDownOrRepeat(key);

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
}
