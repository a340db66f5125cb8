using System.Numerics;
using Engine.Core;
using Engine.Frame;
using Engine.Input;
using Engine.UI;
using Shell.Frame;
using InputQuery = Engine.Input.Input;

namespace Shell.World;

/// <summary>
/// Turns the screen's touches into world gestures: press, move, release, click and multi-touch, each
/// handed to an overridable step. Touches that start or end on the UI are the UI's, not the world's. A
/// release is a click when it comes soon enough after the press and close enough to where the finger went
/// down; the two thresholds are <see cref="TouchThresholds"/> (the scripts
/// set them through their shared settings), read at each release. Times are the engine clock's, in milliseconds, so a stepped clock decides clicks
/// exactly and a change of the wall clock never turns a tap into a drag.
/// </summary>
public class BaseTouchCtler : Behaviour
{
    private double _time;
    private bool _isInMove;

    /// <summary>Tells clicks from drags by time and distance; when off every release is both a touch end and a click.</summary>
    [LuaApi]
    public bool touchTimeEnabled { get; set; } = true;

    /// <summary>Where the touch was at the previous move (pixels from the bottom-left).</summary>
    protected Vector2 PreTouchPos { get; set; }

    /// <summary>Where the touch went down.</summary>
    protected Vector2 PreTouchDownPos { get; set; }

    /// <summary>
    /// Moves are handed on only while set; set on every touch-down and after every move. A controller that
    /// handles two fingers itself clears it to drop the next single-finger move, whose delta would span the
    /// jump from two fingers to one.
    /// </summary>
    protected bool FirstMultiTouch { get; set; }

    /// <summary>Engine-clock time of the last press in milliseconds; -1 before the first.</summary>
    public double LastPressTime { get; private set; } = -1;

    /// <summary>Engine-clock time of the last click in milliseconds; -1 before the first.</summary>
    public double LastClickTime { get; private set; } = -1;

    /// <summary>A touch that began outside the UI is in progress.</summary>
    public bool IsInMove => _isInMove;

    /// <summary>The engine clock in milliseconds.</summary>
    protected static double Now => Player.RequireCurrent().Clock.Seconds * 1000.0;

    /// <summary>The primary mouse button, or the only touch, went down this frame over a UI element.</summary>
    [LuaApi]
    public bool IsClickDownOverUI() =>
        (InputQuery.GetMouseButtonDown(0) && IsMouseOverUI()) || IsOnlyTouchOverUI(TouchPhase.Began);

    /// <summary>The primary mouse button, or the only touch, went up this frame over a UI element.</summary>
    [LuaApi]
    public bool IsClickUpOverUI() =>
        (InputQuery.GetMouseButtonUp(0) && IsMouseOverUI()) || IsOnlyTouchOverUI(TouchPhase.Ended);

    /// <summary>A UI ray cast from the pointer (the first touch while there is one, else the mouse) hits a UI element.</summary>
    public bool IsPointerOverUIObject() =>
        IsOverUI(InputQuery.TouchCount > 0 ? InputQuery.GetTouch(0).Position : MousePosition);

    protected override void Update()
    {
        if (!_isInMove && (IsClickDownOverUI() || IsClickUpOverUI()))
        {
            // A touch that starts or ends on the UI is no world gesture; one already in progress goes on.
            return;
        }

        var count = InputQuery.TouchCount;
        if (count == 0)
        {
            return;
        }

        if (IsPointerOverUIObject())
        {
            return;
        }

        var touch = InputQuery.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
        {
            FirstMultiTouch = true;
        }

        if (count > 1)
        {
            _OnMultiTouch();
            return;
        }

        var position = new Vector3(touch.Position, 0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _isInMove = true;
                _OnMouseButtonDown();
                _OnPress(position);
                break;
            case TouchPhase.Moved when _isInMove:
                _OnMouseButtonMove(position);
                break;
            case TouchPhase.Ended or TouchPhase.Canceled when _isInMove:
                // Only a touch that began outside the UI has a release: one that began on a button and
                // slid off it into the world never became a world gesture.
                _isInMove = false;
                ClassifyRelease(position);
                break;
        }
    }

    /// <summary>A touch went down outside the UI: remembers where and when.</summary>
    protected virtual void _OnMouseButtonDown()
    {
        PreTouchPos = PreTouchDownPos = InputQuery.GetTouch(0).Position;
        _time = Now;
    }

    /// <summary>The touch moved: hands the step's movement on while moves are wanted.</summary>
    protected virtual void _OnMouseButtonMove(Vector3 mScreenPos)
    {
        var position = InputQuery.GetTouch(0).Position;
        var delta = position - PreTouchPos;
        PreTouchPos = position;
        if (FirstMultiTouch)
        {
            _MoveCamera(new Vector3(delta, 0), mScreenPos);
            _AdjustCameraPos();
        }

        FirstMultiTouch = true;
    }

    /// <summary>Two or more fingers are down (every such frame).</summary>
    protected virtual void _OnMultiTouch()
    {
    }

    /// <summary>A single finger moved by <paramref name="delta"/> pixels.</summary>
    protected virtual void _MoveCamera(Vector3 delta, Vector3 mScreenPos)
    {
    }

    /// <summary>After a move: keeps the view inside its bounds.</summary>
    protected virtual void _AdjustCameraPos()
    {
    }

    protected virtual void _OnPress(Vector3 mScreenPos) => LastPressTime = Now;

    protected virtual void _OnClick(Vector3 mScreenPos) => LastClickTime = Now;

    /// <summary>A release that was not a click (or, with <see cref="touchTimeEnabled"/> off, every release).</summary>
    protected virtual void _OnTouchEnd(Vector3 mScreenPos)
    {
    }

    private static Vector2 MousePosition => new(InputQuery.MousePosition.X, InputQuery.MousePosition.Y);

    private static bool IsMouseOverUI() => IsOverUI(MousePosition);

    private static bool IsOnlyTouchOverUI(TouchPhase phase)
    {
        if (InputQuery.TouchCount != 1)
        {
            return false;
        }

        var touch = InputQuery.GetTouch(0);
        var inPhase = phase == TouchPhase.Began ? touch.Phase == TouchPhase.Began : touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        return inPhase && IsOverUI(touch.Position);
    }

    // A fresh ray cast rather than the event system's pointer record: that record is gone in the frame a
    // finger lifts, which is exactly when a release over the UI must be seen.
    private static bool IsOverUI(Vector2 screenPoint)
    {
        if (EventSystem.Current is not { } events)
        {
            return false;
        }

        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData(events) { Position = screenPoint }, hits);
        return hits.Count > 0;
    }

    private void ClassifyRelease(Vector3 position)
    {
        if (!touchTimeEnabled)
        {
            _OnTouchEnd(position);
            _OnClick(position);
            return;
        }

        if (TouchThresholds.TimeGap > Now - _time && Vector2.Distance(PreTouchDownPos, new Vector2(position.X, position.Y)) < TouchThresholds.MoveMagnitude)
        {
            _OnClick(position);
        }
        else
        {
            _OnTouchEnd(position);
        }
    }
}
