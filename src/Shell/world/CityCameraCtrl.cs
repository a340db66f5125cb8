using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Serialization;
using Engine.World;
using Shell.Frame;

namespace Shell.World;

/// <summary>
/// The city view's touch controller: turns the gestures of <see cref="BaseTouchCtler"/> into five events for
/// the scripts, which move, clamp and zoom the camera and pick buildings from the rays they are given. A
/// gesture goes: <see cref="onTouchBegin"/>, then per moved frame <see cref="onTouchMove"/> (while
/// <see cref="cameraMoveEnabled"/>) and <see cref="onAdjustCameraPos"/> (always), then <see cref="onClick"/>
/// or <see cref="onTouchEnd"/>. The shell itself sets no bounds, limits or easing. Every handler starts as
/// one that does nothing; a failing handler is logged and the gesture goes on; the handlers' Lua functions
/// are released with the component.
/// </summary>
public sealed class CityCameraCtrl : BaseTouchCtler
{
    private static readonly CameraTransHandler NoTrans = static _ => { };
    private static readonly CameraRayHandler NoRay = static _ => { };
    private static readonly CameraMoveHandler NoMove = static (_, _) => { };
    private Camera? _camera;

    /// <summary>The camera's transform, handed to <see cref="onAdjustCameraPos"/>; taken from this object when started.</summary>
    [LuaApi]
    [NotSerialized]
    public Transform? cameraTrans { get; set; }

    /// <summary>Drags are handed to <see cref="onTouchMove"/> only while set; <see cref="onAdjustCameraPos"/> follows every drag step regardless.</summary>
    [LuaApi]
    public bool cameraMoveEnabled { get; set; } = true;

    /// <summary>Clicks are told from drags by time and distance; when off every release is a touch end and then a click.</summary>
    [LuaApi]
    public bool IsTouchTimeEnabled
    {
        get => touchTimeEnabled;
        set => touchTimeEnabled = value;
    }

    /// <summary>Raised after each drag step with <see cref="cameraTrans"/>, for the scripts to keep the camera in bounds.</summary>
    [LuaApi]
    [NotSerialized]
    public CameraTransHandler onAdjustCameraPos { get; set; } = NoTrans;

    /// <summary>Raised on a press with the camera's ray through the touch.</summary>
    [LuaApi]
    [NotSerialized]
    public CameraRayHandler onTouchBegin { get; set; } = NoRay;

    /// <summary>Raised on each drag step with the step in screen pixels and the touch's position.</summary>
    [LuaApi]
    [NotSerialized]
    public CameraMoveHandler onTouchMove { get; set; } = NoMove;

    /// <summary>Raised on a release that is not a click, with the ray through the release point.</summary>
    [LuaApi]
    [NotSerialized]
    public CameraRayHandler onTouchEnd { get; set; } = NoRay;

    /// <summary>Raised on a click, with the ray through the release point.</summary>
    [LuaApi]
    [NotSerialized]
    public CameraRayHandler onClick { get; set; } = NoRay;

    protected override void Start()
    {
        cameraTrans ??= Transform;
        _camera = GetComponent<Camera>();
        if (_camera == null)
        {
            Debug.LogWarning("CityCameraCtrl " + Name + ": no camera on the object, so presses, clicks and releases carry no ray and are not raised");
        }
    }

    protected override void _MoveCamera(Vector3 delta, Vector3 mScreenPos)
    {
        if (cameraMoveEnabled)
        {
            HandlerCall.Raise(this, nameof(onTouchMove), () => onTouchMove?.Invoke(delta, mScreenPos));
        }
    }

    protected override void _AdjustCameraPos()
    {
        var trans = cameraTrans;
        HandlerCall.Raise(this, nameof(onAdjustCameraPos), () => onAdjustCameraPos?.Invoke(trans!));
    }

    protected override void _OnPress(Vector3 mScreenPos)
    {
        base._OnPress(mScreenPos);
        RaiseRay(onTouchBegin, nameof(onTouchBegin), mScreenPos);
    }

    protected override void _OnClick(Vector3 mScreenPos)
    {
        base._OnClick(mScreenPos);
        RaiseRay(onClick, nameof(onClick), mScreenPos);
    }

    protected override void _OnTouchEnd(Vector3 mScreenPos)
    {
        base._OnTouchEnd(mScreenPos);
        RaiseRay(onTouchEnd, nameof(onTouchEnd), mScreenPos);
    }

    protected override void OnDestroy()
    {
        ScriptHandler.Release(onAdjustCameraPos);
        ScriptHandler.Release(onTouchBegin);
        ScriptHandler.Release(onTouchMove);
        ScriptHandler.Release(onTouchEnd);
        ScriptHandler.Release(onClick);
        onAdjustCameraPos = NoTrans;
        onTouchBegin = onTouchEnd = onClick = NoRay;
        onTouchMove = NoMove;
    }

    private void RaiseRay(CameraRayHandler? handler, string what, Vector3 screenPoint)
    {
        if (!EngineObject.IsAlive(_camera) || handler == null)
        {
            return;
        }

        var ray = _camera!.ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));
        HandlerCall.Raise(this, what, () => handler(ray));
    }
}
