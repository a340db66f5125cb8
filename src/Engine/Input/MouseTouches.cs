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
    public void Update(InputState state, Vector2 position, bool primaryHeld, bool secondHeld) =>
        Update(state, position, primaryHeld != _firstDown ? [(primaryHeld, position)] : [], secondHeld);

    /// <summary>
    /// Feeds this frame's pointer position, every press and release of the primary button since the last
    /// frame in order (each with the pointer's position then) and the modifier's held state into the input
    /// state, so a press and release that both came between two frames still make a tap.
    /// </summary>
    public void Update(InputState state, Vector2 position, IReadOnlyList<(bool Down, Vector2 Position)> primaryChanges, bool secondHeld)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(primaryChanges);
        foreach (var (down, at) in primaryChanges)
        {
            if (down && !_firstDown)
            {
                state.PointerDown(0, at);
            }
            else if (!down && _firstDown)
            {
                // The finger lifts where the pointer was at the release, so a release after a move ends at the right place.
                state.PointerMove(0, at);
                state.PointerUp(0);
            }

            _firstDown = down;
        }

        if (_firstDown)
        {
            state.PointerMove(0, position);
        }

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
