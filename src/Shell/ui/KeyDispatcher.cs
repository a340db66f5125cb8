using Engine.Core;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Sends the back key (Escape on the desktop) to the most recently registered window that wants it.
/// Windows register themselves; a window destroyed without unregistering is dropped on the next press.
/// </summary>
public sealed class KeyDispatcher : Singleton<KeyDispatcher>
{
    /// <summary>The key code of the back key (Escape).</summary>
    public const int KeyBack = 27;

    /// <summary>The key code of the return key.</summary>
    public const int KeyReturn = 13;

    private readonly List<GameObject> _dispatchList = [];

    /// <summary>The registered windows, oldest first.</summary>
    public IReadOnlyList<GameObject> DispatchList => _dispatchList;

    /// <summary>Appends a window unless it is already registered.</summary>
    public void RegisterKeyBack(GameObject observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        if (!_dispatchList.Contains(observer))
        {
            _dispatchList.Add(observer);
        }
    }

    /// <summary>Removes a window when it is registered.</summary>
    public void UnregisterKeyBack(GameObject? observer)
    {
        if (observer != null)
        {
            _dispatchList.Remove(observer);
        }
    }

    /// <summary>Forgets every window.</summary>
    public void Reset() => _dispatchList.Clear();

    /// <summary>
    /// Handles the back (27) or return (13) key: the newest window with a listener gets it. A destroyed
    /// window found on the way is removed and ends the press, so one press never reaches a window the
    /// player cannot see change; a listener without a handler swallows the key.
    /// </summary>
    public void HandlerKeypadEvent(int key)
    {
        if (key is not (KeyBack or KeyReturn))
        {
            return;
        }

        for (var i = _dispatchList.Count - 1; i >= 0; i--)
        {
            var window = _dispatchList[i];
            if (!IsAlive(window))
            {
                _dispatchList.RemoveAt(i);
                return;
            }

            var listener = window.GetComponentInChildren<KeyDispatcherListener>();
            if (listener == null)
            {
                continue;
            }

            listener.onKeyBackClick?.Invoke();
            return;
        }
    }

    protected override void Update()
    {
        if (Engine.Input.Input.BackKeyDown)
        {
            HandlerKeypadEvent(KeyBack);
        }
    }
}
