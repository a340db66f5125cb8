/*
 * Checks when Lua functions held by C# stop being callable and are let go: when their owner is
 * destroyed, when the runtime closes, or when the runtime's own host is destroyed.
 * MakeWatchedFunction creates a function that is also listed in a weak Lua table, and
 * IsWatchedFunctionAlive collects garbage and looks whether the entry is still there. Together
 * they show that a released callback leaves no reference behind.
 */
using Engine.Core;
using Engine.Logging;
using Shell.Tests.Utilities;
using Shell.Transfer;

namespace Shell.Tests.Lua;

public sealed class LuaLifetimeTests : LuaTestBase
{
    [Fact]
    public void ACallbackThatOutlivesTheRuntimeIsDroppedWithoutACrash()
    {
        Loom.Initialize(new GameObject("loom"));
        Eval("import_type('Shell.Transfer.Loom').QueueOnMainThread(function() print('late callback') end)");
        // Closing comes between queueing and the step that would run the queue, so the queued
        // function meets a closed runtime.
        Lua.Close();
        Player.Step(2);
        Assert.DoesNotContain("late callback", Player.LogLines());
        Assert.Empty(Player.LogLines(LogType.Exception));
    }

    [Fact]
    public void AHeldFunctionIsCalledWhileItsOwnerLivesAndReleasedWhenTheOwnerIsDestroyed()
    {
        var owner = new GameObject("owner").AddComponent<Probe>();
        var callback = Lua.Hold(owner, MakeWatchedFunction("return 'got ' .. x"))!;
        Assert.Equal(["got 2"], callback.Call(2L));
        Assert.True(IsWatchedFunctionAlive());

        EngineObject.Destroy(owner.GameObject);
        Player.Step(2);
        Assert.False(callback.IsAlive);
        Assert.Null(callback.Call(3L));
        // IsAlive only reports the holder's view; this check proves that the Lua function itself
        // could be collected.
        Assert.False(IsWatchedFunctionAlive());
    }

    [Fact]
    public void AFailingHeldFunctionIsLoggedWithItsTracebackAndClosingReleasesTheRest()
    {
        var owner = new GameObject("owner").AddComponent<Probe>();
        var failing = Lua.Hold(owner, MakeWatchedFunction("error('handler broke')"))!;
        // A Lua error doesn't reach the caller: Call returns null and logs the error under the
        // owner's name.
        Assert.Null(failing.Call(1L));
        var error = Assert.Single(Player.LogLines(LogType.Error));
        Assert.StartsWith("Lua callback of owner: ", error);
        Assert.Contains("handler broke", error);
        Assert.Contains("stack traceback:", error);

        var kept = Lua.Hold(owner, MakeWatchedFunction("return x"))!;
        Lua.Close();
        Assert.False(kept.IsAlive);
        Assert.Null(kept.Call(1L));
        // Holding a null function yields null, here even with the runtime closed.
        Assert.Null(Lua.Hold(owner, null));
    }

    [Fact]
    public void DestroyingTheOwnerClosesTheRuntime()
    {
        Eval("UpdateBeat:Add(function() print('beat') end)");
        // The runtime must be closed as soon as this call returns, because IsOpen is read before
        // any step.
        EngineObject.DestroyImmediate(Host);
        Assert.False(Lua.IsOpen);
        Player.Step(2);
        Assert.DoesNotContain("beat", Player.LogLines());
    }

    /// <summary>A new Lua function with body <paramref name="body"/> over its argument x, watched through a weak table.</summary>
    private NLua.LuaFunction MakeWatchedFunction(string body)
    {
        // Mode 'v' makes the table's values weak, so the entry doesn't keep the function alive.
        // Each call replaces the table, so only the newest function is watched.
        Eval("watched = setmetatable({}, { __mode = 'v' }) function make() local f = function(x) " + body + " end watched[1] = f return f end");
        return (NLua.LuaFunction)Lua.CallFunction("make")[0]!;
    }

    /// <summary>Whether anything still holds the watched function, after a full collection.</summary>
    private bool IsWatchedFunctionAlive() => (bool)Eval("collectgarbage('collect') collectgarbage('collect') return watched[1] ~= nil")!;
}
