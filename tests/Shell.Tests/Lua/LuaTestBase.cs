using Engine.Core;
using Engine.Logging;
using Shell.ScriptBridge;
using Shell.Tests.Frame;

namespace Shell.Tests.Lua;

/// <summary>A shell test player with a live Lua manager on its own object, runtime started.</summary>
public abstract class LuaTestBase : ShellTestBase
{
    protected LuaTestBase()
    {
        Host = new GameObject("LuaHost");
        Lua = Host.AddComponent<LuaManager>();
        Lua.InitStart();
    }

    protected GameObject Host { get; }

    protected LuaManager Lua { get; }

    /// <summary>Runs a chunk of Lua through a temporary packaged script and returns its results.</summary>
    protected object?[]? Run(string source)
    {
        var name = "t" + Guid.NewGuid().ToString("N");
        WritePackaged(name + ".lua", source);
        return Lua.DoFile(name);
    }

    /// <summary>Runs a chunk that must succeed and returns its first result.</summary>
    protected object? Eval(string source)
    {
        var result = Run(source);
        Assert.True(result != null, "the chunk failed: " + string.Join(" | ", Errors()));
        return result!.Length > 0 ? result[0] : null;
    }

    protected string[] Errors() => Player.LogLines(LogType.Error);

    /// <summary>
    /// Runs both collectors: the bridge's Lua values that nothing in .NET holds any more are finalized and
    /// their registry slots handed back, then Lua collects what nothing holds.
    /// </summary>
    protected void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Lua.LuaGC();
        Lua.LuaGC();
    }
}
