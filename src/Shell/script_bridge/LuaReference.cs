namespace Shell.ScriptBridge;

/// <summary>
/// A Lua value that a component keeps in the Lua registry, so that calling it each frame or on each click
/// goes straight to the Lua stack and allocates nothing. Released once: by its owner when the owner is
/// destroyed, or with the whole state when the runtime closes (later calls then do nothing).
/// </summary>
internal sealed class LuaReference : IDisposable
{
    private readonly LuaManager _manager;
    private readonly NLua.Lua _state;

    private LuaReference(LuaManager manager, int slot)
    {
        _manager = manager;
        _state = manager.Lua!;
        Slot = slot;
    }

    /// <summary>The registry slot; 0 once released.</summary>
    public int Slot { get; private set; }

    /// <summary>The value is still held and its Lua state still open.</summary>
    public bool IsAlive => Slot != 0 && ReferenceEquals(_manager.Lua, _state);

    /// <summary>Pins <paramref name="value"/>; null when there is no value or the runtime is closed.</summary>
    public static LuaReference? Pin(LuaManager? manager, object? value)
    {
        if (manager?.Lua == null || value == null)
        {
            return null;
        }

        var slot = manager.Pin(value);
        return slot == 0 ? null : new LuaReference(manager, slot);
    }

    /// <summary>
    /// Calls the function held here with up to two held arguments; a Lua error is logged with its traceback
    /// after <paramref name="what"/> (a text the caller keeps, so a call allocates nothing).
    /// </summary>
    public void Call(LuaReference? arg1, LuaReference? arg2, string what)
    {
        if (IsAlive && !_manager.CallPinned(Slot, SlotOf(arg1), SlotOf(arg2), out var error))
        {
            Engine.Logging.Debug.LogError(what + ": " + error);
        }
    }

    public void Dispose()
    {
        if (IsAlive)
        {
            _manager.Unpin(Slot);
        }

        Slot = 0;
    }

    private int SlotOf(LuaReference? arg) => arg != null && arg.IsAlive && ReferenceEquals(arg._state, _state) ? arg.Slot : 0;
}
