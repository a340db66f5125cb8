using Engine.Core;
using Engine.Logging;
using Shell.Transfer;

namespace Shell.Tests.Lua;

public sealed class LuaLifetimeTests : LuaTestBase
{
    [Fact]
    public void ACallbackThatOutlivesTheRuntimeIsDroppedWithoutACrash()
    {
        Loom.Initialize(new GameObject("loom"));
        Eval("import_type('Shell.Transfer.Loom').QueueOnMainThread(function() print('late callback') end)");
        Lua.Close();
        Player.Step(2);
        Assert.DoesNotContain("late callback", Player.LogLines());
        Assert.Empty(Player.LogLines(LogType.Exception));
    }

    [Fact]
    public void DestroyingTheOwnerClosesTheRuntime()
    {
        Eval("UpdateBeat:Add(function() print('beat') end)");
        EngineObject.DestroyImmediate(Host);
        Assert.False(Lua.IsOpen);
        Player.Step(2);
        Assert.DoesNotContain("beat", Player.LogLines());
    }
}
