using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Turns a mouse into touches, once per frame: the primary button is finger 0 at the pointer; a held
/// modifier key is finger 1, held still where the pointer was when the key went down, so dragging with the
/// button makes a two-finger pinch or rotation around that point. Releasing the key lifts finger 1.
/// </summary>
public sealed class MouseTouches
{
    private bool _firstDown;
    private bool _secondDown;

    /// <summary>Feeds this frame's pointer position and the two held states into the input state.</summary>
    public void Update(InputState state, Vector2 position, bool primaryHeld, bool secondHeld)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (primaryHeld && !_firstDown)
        {
            state.PointerDown(0, position);
        }
        else if (primaryHeld)
        {
            state.PointerMove(0, position);
        }
        else if (_firstDown)
        {
            // The finger lifts where the pointer is now, so a release after a move ends at the right place.
            state.PointerMove(0, position);
            state.PointerUp(0);
        }

        _firstDown = primaryHeld;
        if (secondHeld && !_secondDown)
        {
            state.PointerDown(1, position);
        }
        else if (!secondHeld && _secondDown)
        {
            state.PointerUp(1);
        }

        _secondDown = secondHeld;
    }
}
