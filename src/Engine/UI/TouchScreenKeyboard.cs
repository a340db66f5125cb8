namespace Engine.UI;

/// <summary>
/// The on-screen keyboard. On the desktop it is a stand-in with no window of its own: the physical keyboard
/// types into the focused input field, which mirrors its text here, and text put here by code is taken
/// back into the field at the end of the frame, as a device keyboard's text would be.
/// </summary>
public sealed class TouchScreenKeyboard
{
    private TouchScreenKeyboard(string text) => Text = text;

    public enum KeyboardStatus
    {
        Visible,
        Done,
        Canceled,
        LostFocus,
    }

    /// <summary>Always true: the stand-in serves every platform this program runs on.</summary>
    public static bool IsSupported => true;

    /// <summary>The keyboard shown now, if any.</summary>
    public static TouchScreenKeyboard? Current { get; private set; }

    public static bool Visible => Current?.Active == true;

    public string Text { get; set; }

    public bool Active { get; set; } = true;

    public KeyboardStatus Status { get; private set; } = KeyboardStatus.Visible;

    public static TouchScreenKeyboard Open(string text)
    {
        Current?.Close(KeyboardStatus.LostFocus);
        Current = new TouchScreenKeyboard(text ?? string.Empty);
        return Current;
    }

    /// <summary>Hides the keyboard with the given outcome.</summary>
    public void Close(KeyboardStatus status)
    {
        Active = false;
        Status = status;
        if (Current == this)
        {
            Current = null;
        }
    }
}
