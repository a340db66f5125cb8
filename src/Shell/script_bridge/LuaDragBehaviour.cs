using Engine.Core;
using Engine.Logging;
using Engine.Serialization;
using Engine.UI;

using Shell.Frame;

namespace Shell.ScriptBridge;

/// <summary>
/// Passes the begin-drag, drag and end-drag events of a UI element to three handlers that scripts set to
/// Lua functions (the bridge turns a function into the handler kind). A handler that raises is logged and
/// the drag goes on; the Lua functions are released when the component is destroyed.
/// </summary>
[LuaApi]
public sealed class LuaDragBehaviour : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private static readonly OnBeginDragEvent NoBegin = static _ => { };
    private static readonly OnDragEvent NoDrag = static _ => { };
    private static readonly OnEndDragEvent NoEnd = static _ => { };

    /// <summary>Called when a drag of the element begins.</summary>
    [NotSerialized]
    public OnBeginDragEvent OnBeginDragLuaEvent { get; set; } = NoBegin;

    /// <summary>Called each time the pointer moves during the drag.</summary>
    [NotSerialized]
    public OnDragEvent OnDragLuaEvent { get; set; } = NoDrag;

    /// <summary>Called when the drag ends.</summary>
    [NotSerialized]
    public OnEndDragEvent OnEndDragLuaEvent { get; set; } = NoEnd;

    public void OnBeginDrag(PointerEventData eventData)
    {
        try
        {
            OnBeginDragLuaEvent(eventData);
        }
        catch (Exception e)
        {
            Failed("OnBeginDrag", e);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        try
        {
            OnDragLuaEvent(eventData);
        }
        catch (Exception e)
        {
            Failed("OnDrag", e);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        try
        {
            OnEndDragLuaEvent(eventData);
        }
        catch (Exception e)
        {
            Failed("OnEndDrag", e);
        }
    }

    protected override void OnDestroy()
    {
        ScriptHandler.Release(OnBeginDragLuaEvent);
        ScriptHandler.Release(OnDragLuaEvent);
        ScriptHandler.Release(OnEndDragLuaEvent);
        OnBeginDragLuaEvent = NoBegin;
        OnDragLuaEvent = NoDrag;
        OnEndDragLuaEvent = NoEnd;
    }

    private void Failed(string what, Exception e) => Debug.LogError("LuaDragBehaviour " + Name + " " + what + ": " + e.Message);
}
