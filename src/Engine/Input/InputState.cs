using System.Numerics;
using Engine.Frame;

namespace Engine.Input;

/// <summary>
/// The devices as the current frame sees them. Input sources (the window, tests) report raw events at any
/// time; the state turns them into this frame's view the first time the frame reads input, so every reader
/// in one frame sees the same touches with the same phases. A touch that goes down and up between two
/// frames still shows as began in one frame and ended in the next, so no reader misses a tap.
/// </summary>
public sealed class InputState
{
    private static InputState? _current;
    private readonly Player? _owner;
    private readonly List<PendingEvent> _pending = [];
    private readonly Dictionary<int, Track> _tracks = [];
    private readonly List<Touch> _touches = [];
    private readonly HashSet<KeyCode> _keysHeld = [];
    private readonly HashSet<KeyCode> _keysDown = [];
    private readonly HashSet<KeyCode> _keysUp = [];
    private readonly HashSet<KeyCode> _keysRepeated = [];
    private readonly HashSet<KeyCode> _pendingRepeats = [];
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mouseWasHeld = new bool[3];
    private readonly bool[] _mouseLevel = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private readonly bool[] _mouseDownNow = new bool[3];
    private readonly bool[] _mouseUpNow = new bool[3];
    private string _pendingText = string.Empty;
    private Vector2 _pendingScroll;
    private int _frame = -1;
    private double _lastAdvanceTime;

    private InputState(Player? owner) => _owner = owner;

    private enum EventKind
    {
        Down,
        Move,
        Up,
        Cancel,
        KeyDown,
        KeyUp,
    }

    /// <summary>The state of the running player's devices (a fresh one for each player).</summary>
    public static InputState Current
    {
        get
        {
            var player = Player.Current;
            if (_current == null || _current._owner != player)
            {
                _current = new InputState(player);
            }

            return _current;
        }
    }

    /// <summary>When false only the first touch is reported, as on a device with multi-touch switched off.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The pointer position in pixels from the bottom-left corner (the mouse on the desktop).</summary>
    public Vector2 MousePosition { get; private set; }

    internal IReadOnlyList<Touch> Touches
    {
        get
        {
            Refresh();
            return _touches;
        }
    }

    internal string InputString { get; private set; } = string.Empty;

    internal Vector2 ScrollDelta { get; private set; }

    public void PointerDown(int fingerId, Vector2 position) => Queue(EventKind.Down, fingerId, position);

    public void PointerMove(int fingerId, Vector2 position) => Queue(EventKind.Move, fingerId, position);

    public void PointerUp(int fingerId) => Queue(EventKind.Up, fingerId, default);

    public void PointerCancel(int fingerId) => Queue(EventKind.Cancel, fingerId, default);

    /// <summary>Whether a finger is down or about to go down (reported, not yet lifted).</summary>
    public bool IsPointerDown(int fingerId)
    {
        var down = _tracks.TryGetValue(fingerId, out var t) && !t.Lifted;
        foreach (var e in _pending)
        {
            if (e.Id == fingerId && e.Kind is EventKind.Down or EventKind.Up or EventKind.Cancel)
            {
                down = e.Kind == EventKind.Down;
            }
        }

        return down;
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    /// <summary>Sets whether a mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public void SetMouseButton(int button, bool held) => _mouseLevel[button] = held;

    /// <summary>
    /// A press or release of a mouse button: the held state, and a press or release that the next frame
    /// reports even when the opposite event follows before that frame.
    /// </summary>
    public void MouseButtonEvent(int button, bool down)
    {
        _mouseLevel[button] = down;
        (down ? _mousePressed : _mouseReleased)[button] = true;
    }

    public void AddScroll(Vector2 delta) => _pendingScroll += delta;

    public void KeyDown(KeyCode key) => Queue(EventKind.KeyDown, (int)key, default);

    public void KeyUp(KeyCode key) => Queue(EventKind.KeyUp, (int)key, default);

    /// <summary>A key press that ends by itself: down in the next frame, up in the one after.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>The keyboard's auto-repeat for a held key (editing keys in text fields use it).</summary>
    public void RepeatKey(KeyCode key) => _pendingRepeats.Add(key);

    /// <summary>Text typed since the last frame, as UTF-16 characters.</summary>
    public void TypeText(string text) => _pendingText += text;

    internal bool GetKey(KeyCode key)
    {
        Refresh();
        return _keysHeld.Contains(key);
    }

    internal bool GetKeyDown(KeyCode key)
    {
        Refresh();
        return _keysDown.Contains(key);
    }

    internal bool GetKeyUp(KeyCode key)
    {
        Refresh();
        return _keysUp.Contains(key);
    }

    internal bool GetKeyDownOrRepeat(KeyCode key)
    {
        Refresh();
        return _keysDown.Contains(key) || _keysRepeated.Contains(key);
    }

    internal bool AnyKeyDown
    {
        get
        {
            Refresh();
            return _keysDown.Count > 0 || _mouseDownNow.Any(d => d);
        }
    }

    internal bool GetMouseButton(int button)
    {
        Refresh();
        return _mouseHeld[button];
    }

    internal bool GetMouseButtonDown(int button)
    {
        Refresh();
        return _mouseDownNow[button];
    }

    internal bool GetMouseButtonUp(int button)
    {
        Refresh();
        return _mouseUpNow[button];
    }

    /// <summary>Builds this frame's view once per frame; later calls in the same frame return at once.</summary>
    internal void Refresh()
    {
        var player = Player.Current;
        var frame = player?.Timing.FrameCount ?? 0;
        if (frame == _frame)
        {
            return;
        }

        _frame = frame;
        var now = player?.Timing.RealtimeSinceStartup ?? 0;
        var deltaTime = (float)(now - _lastAdvanceTime);
        _lastAdvanceTime = now;
        Advance(deltaTime);
    }

    private void Queue(EventKind kind, int id, Vector2 position) => _pending.Add(new PendingEvent(kind, id, position));

    private void Advance(float deltaTime)
    {
        foreach (var id in _tracks.Where(t => t.Value.Lifted).Select(t => t.Key).ToArray())
        {
            _tracks.Remove(id);
        }

        foreach (var track in _tracks.Values)
        {
            track.Previous = track.Position;
            track.BeganNow = false;
        }

        _keysDown.Clear();
        _keysUp.Clear();
        var deferred = new List<PendingEvent>();
        var touchedKeys = new HashSet<KeyCode>();
        foreach (var e in _pending)
        {
            if (e.Kind is EventKind.KeyDown or EventKind.KeyUp)
            {
                ApplyKey(e, touchedKeys, deferred);
            }
            else
            {
                ApplyPointer(e, deferred);
            }
        }

        _pending.Clear();
        _pending.AddRange(deferred);
        _keysRepeated.Clear();
        _keysRepeated.UnionWith(_pendingRepeats);
        _pendingRepeats.Clear();
        Array.Copy(_mouseHeld, _mouseWasHeld, _mouseHeld.Length);
        Array.Copy(_mouseLevel, _mouseHeld, _mouseHeld.Length);
        for (var b = 0; b < _mouseHeld.Length; b++)
        {
            _mouseDownNow[b] = _mousePressed[b] || (_mouseHeld[b] && !_mouseWasHeld[b]);
            _mouseUpNow[b] = _mouseReleased[b] || (!_mouseHeld[b] && _mouseWasHeld[b]);
        }

        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        InputString = _pendingText;
        _pendingText = string.Empty;
        ScrollDelta = _pendingScroll;
        _pendingScroll = default;

        _touches.Clear();
        foreach (var (id, t) in _tracks.OrderBy(t => t.Value.Order))
        {
            var phase = t.BeganNow ? TouchPhase.Began
                : t.Lifted ? (t.Canceled ? TouchPhase.Canceled : TouchPhase.Ended)
                : t.Position != t.Previous ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(id, t.Position, t.BeganNow ? Vector2.Zero : t.Position - t.Previous, phase, deltaTime) { RawPosition = t.Start });
            if (!MultiTouchEnabled)
            {
                break;
            }
        }
    }

    private void ApplyPointer(PendingEvent e, List<PendingEvent> deferred)
    {
        _tracks.TryGetValue(e.Id, out var track);
        if (deferred.Any(d => d.Id == e.Id && d.Kind is not (EventKind.KeyDown or EventKind.KeyUp)) || (track != null && track.BeganNow && e.Kind is EventKind.Up or EventKind.Cancel))
        {
            // A touch that began in this batch keeps its later events for the next frame.
            deferred.Add(e);
            return;
        }

        switch (e.Kind)
        {
            case EventKind.Down when track == null || track.Lifted:
                _tracks[e.Id] = new Track { Position = e.Position, Previous = e.Position, Start = e.Position, BeganNow = true, Order = NextOrder() };
                break;
            case EventKind.Down or EventKind.Move when track is { Lifted: false }:
                track.Position = e.Position;
                break;
            case EventKind.Up or EventKind.Cancel when track is { Lifted: false }:
                track.Lifted = true;
                track.Canceled = e.Kind == EventKind.Cancel;
                break;
        }
    }

    private void ApplyKey(PendingEvent e, HashSet<KeyCode> touchedKeys, List<PendingEvent> deferred)
    {
        var key = (KeyCode)e.Id;
        if (touchedKeys.Contains(key))
        {
            deferred.Add(e);
            return;
        }

        touchedKeys.Add(key);
        if (e.Kind == EventKind.KeyDown && _keysHeld.Add(key))
        {
            _keysDown.Add(key);
        }
        else if (e.Kind == EventKind.KeyUp && _keysHeld.Remove(key))
        {
            _keysUp.Add(key);
        }
    }

    private int NextOrder() => _tracks.Count == 0 ? 0 : _tracks.Values.Max(t => t.Order) + 1;

    private readonly record struct PendingEvent(EventKind Kind, int Id, Vector2 Position);

    private sealed class Track
    {
        public Vector2 Position { get; set; }

        public Vector2 Previous { get; set; }

        public Vector2 Start { get; init; }

        public bool BeganNow { get; set; }

        public bool Lifted { get; set; }

        public bool Canceled { get; set; }

        public int Order { get; init; }
    }
}
