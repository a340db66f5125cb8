using System.Numerics;
using System.Text;
using Engine.Drawing;
using Engine.Frame;
using Raylib_cs;

namespace Engine.Input;

/// <summary>
/// Reads the window's mouse and keyboard at the start of each frame. The left mouse button is the first
/// touch (finger 0). Holding <see cref="SecondTouchKey"/> (Left Alt) holds a second finger (finger 1) still
/// at the place the pointer was when the key went down, so dragging the mouse makes a two-finger pinch or
/// rotation around it; releasing the key lifts that finger (<see cref="MouseTouches"/>). Typed characters
/// become the frame's text entry.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyboardKey Raylib, KeyCode Key)[] Keys = BuildKeyMap();
    private readonly MouseTouches _touches = new();
    private readonly List<MouseButtonHook.ButtonEvent> _buttonEvents = [];
    private readonly List<(bool Down, Vector2 Position)> _primaryChanges = [];

    public KeyboardKey SecondTouchKey { get; init; } = KeyboardKey.LeftAlt;

    public void Poll(Player player)
    {
        if (player.Options.Drawing is RaylibDrawingBackend { Opening: true })
        {
            return;
        }

        var state = InputState.Current;
        var height = Raylib.GetScreenHeight();
        var mouse = Raylib.GetMousePosition();
        var position = new Vector2(mouse.X, height - mouse.Y);
        state.SetMousePosition(position);
        if (MouseButtonHook.Install())
        {
            // Every press and release since the last frame, in order: a click shorter than a frame still counts.
            _buttonEvents.Clear();
            _primaryChanges.Clear();
            MouseButtonHook.Drain(_buttonEvents);
            foreach (var e in _buttonEvents)
            {
                state.MouseButtonEvent(e.Button, e.Down);
                if (e.Button == 0)
                {
                    _primaryChanges.Add((e.Down, new Vector2(e.Position.X, height - e.Position.Y)));
                }
            }

            _touches.Update(state, position, _primaryChanges, Raylib.IsKeyDown(SecondTouchKey));
        }
        else
        {
            for (var button = 0; button < 3; button++)
            {
                state.SetMouseButton(button, Raylib.IsMouseButtonDown((MouseButton)button));
            }

            _touches.Update(state, position, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.IsKeyDown(SecondTouchKey));
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            state.AddScroll(wheel);
        }

        foreach (var (raylibKey, key) in Keys)
        {
            if (Raylib.IsKeyPressed(raylibKey))
            {
                state.KeyDown(key);
            }
            else if (Raylib.IsKeyPressedRepeat(raylibKey))
            {
                state.RepeatKey(key);
            }

            if (Raylib.IsKeyReleased(raylibKey))
            {
                state.KeyUp(key);
            }
        }

        var typed = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                typed.Append(new Rune(c).ToString());
            }
        }

        if (typed.Length > 0)
        {
            state.TypeText(typed.ToString());
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        for (var i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, KeyCode.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        return map.ToArray();
    }
}
