using Engine.Core;
using Engine.Logging;
using Engine.Serialization;
using Shell.Frame;

namespace Shell.World;

/// <summary>
/// Passes animation events on to the scripts: <see cref="Event"/> and <see cref="NewEvent"/> both raise
/// <see cref="onEvent"/> with their text. A failing handler is logged; its Lua function is released with the
/// component.
/// </summary>
[LuaApi]
public sealed class CustomAnimatorEvent : Behaviour
{
    private static readonly AnimatorEventHandler None = static _ => { };

    /// <summary>Raised with the event's text; scripts set a Lua function, which becomes a handler of this kind.</summary>
    [NotSerialized]
    public AnimatorEventHandler onEvent { get; set; } = None;

    public void Event(string str) => Raise(str, nameof(Event));

    public void NewEvent(string str) => Raise(str, nameof(NewEvent));

    protected override void OnDestroy()
    {
        ScriptHandler.Release(onEvent);
        onEvent = None;
    }

    private void Raise(string str, string what)
    {
        try
        {
            onEvent?.Invoke(str);
        }
        catch (Exception e)
        {
            Debug.LogError("CustomAnimatorEvent " + Name + " " + what + "(" + str + "): " + e.Message);
        }
    }
}
