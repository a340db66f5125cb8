/*
 * Each frame the current system runs Update, which looks first at the mouse as a hover pointer,
 * then at each touch, then at the wheel. Every pointer is ray cast into the shared hit list, and
 * its top hit drives enter and exit, press, drag and release through ExecuteEvents. A finger's
 * PointerEventData stays in a dictionary from its first touch until the touch ends or is
 * cancelled, so the press and drag objects chosen when it went down are still known in later
 * frames. Enabled systems share a static list, and only the one that Current returns handles
 * input.
 */
using System.Numerics;
using Engine.Core;
using Engine.Frame;
using Engine.Input;
using InputQuery = Engine.Input.Input;

namespace Engine.UI;

/// <summary>
/// Turns touches (the mouse is the first touch on the desktop) into UI events each frame: a ray cast finds
/// the top-most graphic under each finger; a press goes to the nearest down or click handler above it; a
/// release on the object that got the press is a click, unless a drag began in between. A drag begins once
/// the finger has moved <see cref="PixelDragThreshold"/> pixels from where it went down (immediately for
/// handlers that switch the threshold off), and takes the press away from a different object.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const float MultiClickSeconds = 0.3f;
    /// <summary>
    /// In order of enabling, without duplicates: OnEnable removes the system before adding it, so
    /// enabling one again moves it to the end, where Current looks.
    /// </summary>
    private static readonly List<EventSystem> ActiveSystems = [];
    /// <summary>
    /// Keyed by finger id. An entry lives only while its touch does, so a key of 0 means the first
    /// finger, or the mouse button on the desktop, is down.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    /// <summary>
    /// Scratch list refilled by each Cast. Only the first hit is kept, in the pointer's own data.
    /// </summary>
    private readonly List<RaycastResult> _hits = [];
    /// <summary>
    /// The mouse with no button involved, under pointer id -1. Null until the first ProcessHover.
    /// </summary>
    private PointerEventData? _hover;
    private Player? _player;

    /// <summary>The event system that handles input now (the one enabled last).</summary>
    public static EventSystem? Current
    {
        get
        {
            // Reading Current also prunes the list: destroyed systems and those that awoke under
            // another Player are dropped for good, and only OnEnable puts one back.
            ActiveSystems.RemoveAll(e => e.IsDestroyed || e._player != Player.Current);
            return ActiveSystems.Count > 0 ? ActiveSystems[^1] : null;
        }
    }

    /// <summary>Pixels a finger must move before a press becomes a drag.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    public GameObject? CurrentSelectedGameObject { get; private set; }

    /// <summary>True while a ray cast from the mouse or any finger hits a UI graphic.</summary>
    public bool IsPointerOverGameObject() =>
        IsOver(_hover) || _pointers.Values.Any(IsOver);

    /// <summary>True while the given finger (-1: the mouse) is over a UI graphic.</summary>
    public bool IsPointerOverGameObject(int pointerId) =>
        pointerId == -1 ? IsOver(_hover) || IsOver(_pointers.GetValueOrDefault(0)) : IsOver(_pointers.GetValueOrDefault(pointerId));

    /// <summary>Every graphic under the pointer from every ray caster, top-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        // The caller's list is replaced, not added to.
        results.Clear();
        foreach (var raycaster in UISystem.Current.Raycasters)
        {
            if (raycaster.IsActiveAndEnabled)
            {
                raycaster.Raycast(eventData, results);
            }
        }

        // The higher sorting order wins, and depth decides only between equal orders. A hit with
        // order 1 and depth 2 therefore comes before one with order 0 and depth 9.
        results.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? b.SortingOrder.CompareTo(a.SortingOrder) : b.Depth.CompareTo(a.Depth));
    }

    /// <summary>Selects an object (input fields take keyboard text while selected); the previous one is told first.</summary>
    public void SetSelectedGameObject(GameObject? selected, PointerEventData? eventData = null)
    {
        if (selected == CurrentSelectedGameObject)
        {
            return;
        }

        var previous = CurrentSelectedGameObject;
        // Set before the handlers run, so both OnDeselect and OnSelect already see the new object
        // as the selection. Either object may be null, in which case Execute does nothing for it.
        CurrentSelectedGameObject = selected;
        var data = eventData ?? new PointerEventData(this);
        ExecuteEvents.Execute<IDeselectHandler>(previous, data, static (h, d) => h.OnDeselect(d));
        ExecuteEvents.Execute<ISelectHandler>(selected, data, static (h, d) => h.OnSelect(d));
    }

    /// <summary>
    /// Remembered so that Current can tell whether this system belongs to the running Player.
    /// </summary>
    protected internal override void Awake() => _player = Player.Current;

    protected internal override void OnEnable()
    {
        ActiveSystems.Remove(this);
        ActiveSystems.Add(this);
    }

    protected internal override void OnDisable() => ActiveSystems.Remove(this);

    protected internal override void Update()
    {
        if (Current != this)
        {
            return;
        }

        // A destroyed or inactive selection is simply forgotten. No OnDeselect is sent, because
        // SetSelectedGameObject is not used here.
        if (!IsAlive(CurrentSelectedGameObject) || CurrentSelectedGameObject?.ActiveInHierarchy == false)
        {
            CurrentSelectedGameObject = null;
        }

        ProcessHover();
        foreach (var touch in InputQuery.Touches)
        {
            ProcessTouch(touch);
        }

        ProcessScroll();
    }

    /// <summary>
    /// The ray cast result may be older than the object's destruction, so the hit must still be
    /// alive to count.
    /// </summary>
    private static bool IsOver(PointerEventData? data) => data?.PointerCurrentRaycast.GameObject is { } go && IsAlive(go);

    private void ProcessHover()
    {
        _hover ??= new PointerEventData(this) { PointerId = -1 };
        var position = new Vector2(InputQuery.MousePosition.X, InputQuery.MousePosition.Y);
        // The delta needs the previous position, so it is taken before Position is overwritten.
        _hover.Delta = position - _hover.Position;
        _hover.Position = position;
        var target = Cast(_hover);
        // While finger 0 is down, its own data reports enter and exit. The cast above is still
        // made, because scrolling and IsPointerOverGameObject read its result.
        if (!_pointers.ContainsKey(0))
        {
            HandleEnterExit(_hover, target);
        }
    }

    private void ProcessScroll()
    {
        var scroll = InputQuery.MouseScrollDelta;
        if (_hover != null && scroll != Vector2.Zero)
        {
            // Uses this frame's hover cast, so ProcessHover has to run first. The wheel goes to
            // the nearest scroll handler at or above the hit graphic.
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(_hover.PointerCurrentRaycast.GameObject, _hover, static (h, d) => h.OnScroll(d));
        }
    }

    private void ProcessTouch(Touch touch)
    {
        // A touch first seen after it began also gets an entry, but no Press, so it has no press
        // or drag object and only causes enter and exit.
        if (!_pointers.TryGetValue(touch.FingerId, out var data))
        {
            data = new PointerEventData(this) { PointerId = touch.FingerId, Position = touch.Position };
            _pointers[touch.FingerId] = data;
        }

        data.Reset();
        // A new touch has not travelled yet, whatever position the data held before.
        data.Delta = touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
        data.Position = touch.Position;
        var target = Cast(data);
        HandleEnterExit(data, target);
        if (touch.Phase == TouchPhase.Began)
        {
            Press(data, target);
        }

        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release(data, target);
            // A lifted finger is over nothing, so all it had entered gets its exit. Removing the
            // entry then hands finger 0 back to the hover pointer.
            HandleEnterExit(data, null);
            _pointers.Remove(touch.FingerId);
        }
        else
        {
            Drag(data);
        }
    }

    private GameObject? Cast(PointerEventData data)
    {
        RaycastAll(data, _hits);
        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        return data.PointerCurrentRaycast.GameObject;
    }

    private void Press(PointerEventData data, GameObject? target)
    {
        data.EligibleForClick = true;
        data.Dragging = false;
        // Restored on each press, before OnInitializePotentialDrag below, where a handler may
        // switch it off for this drag.
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        // Pressing anything that does not lead to the selected object clears the selection, empty
        // space included, since a null target has no handler. Selecting the new object is left to
        // its handlers.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(target) != CurrentSelectedGameObject)
        {
            SetSelectedGameObject(null, data);
        }

        // ExecuteHierarchy returns the object that took the down event. Without one, the nearest
        // click handler becomes the press object without receiving any event, so click-only
        // objects can still be clicked.
        var pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, data, static (h, d) => h.OnPointerDown(d))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        var now = Time.UnscaledTime;
        data.ClickCount = pressed == data.PointerPress && now - data.ClickTime < MultiClickSeconds ? data.ClickCount + 1 : 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = target;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        ExecuteEvents.Execute<IInitializePotentialDragHandler>(data.PointerDrag, data, static (h, d) => h.OnInitializePotentialDrag(d));
    }

    private void Drag(PointerEventData data)
    {
        // Null when nothing under the press handles drags, and possibly destroyed since then.
        if (!IsAlive(data.PointerDrag))
        {
            return;
        }

        if (!data.Dragging && data.IsPointerMoving && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }

        if (!data.Dragging)
        {
            return;
        }

        if (data.PointerPress != data.PointerDrag)
        {
            // The drag takes the pointer away from the pressed object: it gets its release and no click.
            ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            // With no press object left, this block reaches nobody in the drag's later frames.
            // When one object is both pressed and dragged the block is skipped, so releasing over
            // that object still clicks it.
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        if (data.IsPointerMoving)
        {
            ExecuteEvents.Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
        }
    }

    /// <summary>
    /// The order is pointer up, then click or drop, then end drag. The fields are cleared last, so
    /// that the handlers can still read what was pressed and dragged.
    /// </summary>
    private void Release(PointerEventData data, GameObject? target)
    {
        ExecuteEvents.Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        // The press object must itself be the click handler found from where the finger was
        // lifted. Lifting over a child of a pressed button clicks it; lifting over another button
        // does not.
        if (data.PointerPress != null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute<IPointerClickHandler>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d));
        }
        else if (data.Dragging)
        {
            // Goes to the nearest drop handler under the finger, not to the dragged object, which
            // gets OnEndDrag next.
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(target, data, static (h, d) => h.OnDrop(d));
        }

        if (data.Dragging)
        {
            ExecuteEvents.Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    /// <summary>
    /// Compares squares to avoid a root. With the default threshold of 10, a move of (6, 8) gives
    /// 36 + 64 = 100 and starts the drag. The cast makes the product a float, so a large threshold
    /// cannot overflow.
    /// </summary>
    private bool ShouldStartDrag(PointerEventData data) =>
        !data.UseDragThreshold || (data.Position - data.PressPosition).LengthSquared() >= (float)PixelDragThreshold * PixelDragThreshold;

    /// <summary>
    /// Sends exits from the old object upwards, then enters from the new one upwards, both stopping
    /// below their common ancestor. Moving between siblings A and B exits A and enters B, while
    /// their parent hears nothing. With a null target the exits run up to the root.
    /// </summary>
    private static void HandleEnterExit(PointerEventData data, GameObject? target)
    {
        var previous = data.PointerEnter;
        if (previous == target)
        {
            return;
        }

        var common = CommonAncestor(previous, target);
        for (var t = IsAlive(previous) ? previous!.Transform : null; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerExitHandler>(t.GameObject, data, static (h, d) => h.OnPointerExit(d));
        }

        // Changed between the two loops: exit handlers still see the old object in PointerEnter,
        // enter handlers the new one.
        data.PointerEnter = target;
        for (var t = target?.Transform; t != null && t != common; t = t.Parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(t.GameObject, data, static (h, d) => h.OnPointerEnter(d));
        }
    }

    /// <summary>
    /// Climbs from the first object until a transform also contains the second. Null when either is
    /// missing or destroyed, or when they share no root.
    /// </summary>
    private static Transform? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (!IsAlive(a) || !IsAlive(b))
        {
            return null;
        }

        for (var t = a!.Transform; t != null; t = t.Parent)
        {
            if (b!.Transform.IsChildOf(t))
            {
                return t;
            }
        }

        return null;
    }
}
