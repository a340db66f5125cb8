using Engine.Core;
using Engine.Logging;
using Engine.Serialization;
using Engine.UI;
using Shell.Frame;

namespace Shell.World;

/// <summary>
/// Reports presses and releases of the pointer on its UI element to two handlers the scripts set. A failing
/// handler is logged; the handlers' Lua functions are released with the component.
/// </summary>
[LuaApi]
public sealed class SelectorMouseCtrl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private static readonly PointerEventHandler None = static _ => { };

    /// <summary>Raised when the pointer goes down on the element.</summary>
    [NotSerialized]
    public PointerEventHandler onMouseDown { get; set; } = None;

    /// <summary>Raised when the pointer that went down on the element goes up.</summary>
    [NotSerialized]
    public PointerEventHandler onMouseUp { get; set; } = None;

    public void OnPointerDown(PointerEventData eventData)
    {
        HandlerCall.Raise(this, nameof(onMouseDown), () => onMouseDown?.Invoke(eventData));
        Debug.Log("ASSERT Button Pressed!");
    }

    public void OnPointerUp(PointerEventData eventData) => HandlerCall.Raise(this, nameof(onMouseUp), () => onMouseUp?.Invoke(eventData));

    protected override void OnDestroy()
    {
        ScriptHandler.Release(onMouseDown);
        ScriptHandler.Release(onMouseUp);
        onMouseDown = onMouseUp = None;
    }
}
