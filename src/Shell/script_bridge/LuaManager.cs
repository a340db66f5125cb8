using Engine.Logging;
using Shell.Frame;

namespace Shell.ScriptBridge;

/// <summary>Hosts the Lua runtime: one state, the entry script, calls of global functions by dotted name.</summary>
public sealed class LuaManager : Manager
{
    /// <summary>Starts the runtime, its search path and the per-frame looper.</summary>
    public void InitStart()
    {
        Debug.LogWarning("LuaManager InitStart: the Lua host is not built yet");
    }

    /// <summary>Runs a script by its name relative to the script folders.</summary>
    public void DoFile(string fileName)
    {
        Debug.LogWarning("LuaManager DoFile " + fileName + ": the Lua host is not built yet");
    }

    /// <summary>Calls a global Lua function by dotted name and returns its results.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        Debug.LogWarning("LuaManager CallFunction " + funcName + ": the Lua host is not built yet");
        return null;
    }

    /// <summary>Runs a full collection of the Lua heap.</summary>
    public void LuaGC()
    {
    }

    /// <summary>Closes the runtime.</summary>
    public void Close()
    {
    }
}
