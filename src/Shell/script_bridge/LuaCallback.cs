using Engine.Core;
using Engine.Logging;
using Shell.PlatformServices;
using LuaFunction = NLua.LuaFunction;

namespace Shell.ScriptBridge;

/// <summary>
/// A Lua function that a shell component keeps to call later (a handler a script handed over). It is
/// called only while its owner and the Lua runtime are both alive, a failure is logged with the Lua
/// traceback, and the reference is released when the owner is destroyed or the runtime closes, so a
/// component never keeps a script's function (and what it closes over) alive after it is gone.
/// </summary>
public sealed class LuaCallback : IScriptCallback
{
    private readonly LuaManager _manager;
    private LuaFunction? _function;

    internal LuaCallback(LuaManager manager, Component owner, LuaFunction function)
    {
        _manager = manager;
        Owner = owner;
        _function = function;
    }

    /// <summary>The component that holds the function.</summary>
    public Component Owner { get; }

    /// <summary>The function can still be called: not released, owner alive, runtime open.</summary>
    public bool IsAlive => _function != null && EngineObject.IsAlive(Owner) && _manager.IsOpen;

    /// <summary>Calls the function; its results, or null when it is no longer alive or it failed (the failure is logged).</summary>
    public object?[]? Call(params object?[] args)
    {
        if (!IsAlive)
        {
            return null;
        }

        try
        {
            return _manager.Invoke(_function!, args);
        }
        catch (LuaScriptError e)
        {
            Debug.LogError("Lua callback of " + Owner.Name + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Releases the reference; later calls do nothing.</summary>
    public void Dispose()
    {
        var function = _function;
        _function = null;
        if (function != null)
        {
            _manager.Release(this, function);
        }
    }
}
