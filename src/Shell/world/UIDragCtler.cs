using Engine.Core;
using Engine.Serialization;
using Engine.UI;
using Shell.Frame;

namespace Shell.World;

/// <summary>
/// Reports drags that start on its UI rectangle to three handlers the scripts set. A drag counts only when
/// the pointer, seen through the event's camera, meets the rectangle's plane as it begins; its steps and its
/// end are reported only for such a drag, and its end always leaves no drag in progress. A failing handler
/// is logged and the drag goes on; the handlers' Lua functions are released with the component.
/// </summary>
[LuaApi]
public sealed class UIDragCtler : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private static readonly PointerEventHandler None = static _ => { };
    private bool _isDrag;

    /// <summary>Raised when a drag starts on the rectangle.</summary>
    [NotSerialized]
    public PointerEventHandler onBeginUIDrag { get; set; } = None;

    /// <summary>Raised for each step of such a drag.</summary>
    [NotSerialized]
    public PointerEventHandler onUIDrag { get; set; } = None;

    /// <summary>Raised when such a drag ends.</summary>
    [NotSerialized]
    public PointerEventHandler onEndUIDrag { get; set; } = None;

    /// <summary>A drag that started on the rectangle is in progress.</summary>
    public bool IsDrag => _isDrag;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!PointerPlane.TryGetWorldPoint((RectTransform)Transform, eventData, out _))
        {
            return;
        }

        HandlerCall.Raise(this, nameof(onBeginUIDrag), () => onBeginUIDrag?.Invoke(eventData));
        _isDrag = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_isDrag)
        {
            HandlerCall.Raise(this, nameof(onUIDrag), () => onUIDrag?.Invoke(eventData));
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        try
        {
            if (_isDrag)
            {
                HandlerCall.Raise(this, nameof(onEndUIDrag), () => onEndUIDrag?.Invoke(eventData));
            }
        }
        finally
        {
            _isDrag = false;
        }
    }

    protected override void OnDestroy()
    {
        ScriptHandler.Release(onBeginUIDrag);
        ScriptHandler.Release(onUIDrag);
        ScriptHandler.Release(onEndUIDrag);
        onBeginUIDrag = onUIDrag = onEndUIDrag = None;
    }
}
