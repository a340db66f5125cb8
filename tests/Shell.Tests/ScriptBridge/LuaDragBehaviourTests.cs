/*
 * Checks that LuaDragBehaviour passes pointer drags on to functions that Lua scripts assign to it.
 * The constructor puts the component on a box in a new UI scene. Each test defines a "watch"
 * function that sets the handlers, and DragBy then plays a press, a move and a release through the
 * input state. The handlers write to a global "seen" list that Seen reads back.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Shell.ScriptBridge;
using Shell.Tests.Lua;
using Shell.Tests.World;

namespace Shell.Tests.ScriptBridge;

public sealed class LuaDragBehaviourTests : LuaTestBase
{
    private readonly LuaDragBehaviour _drag;

    public LuaDragBehaviourTests()
    {
        _drag = UiScene.AddBox(UiScene.Create(), "Handle").GameObject.AddComponent<LuaDragBehaviour>();
        // One step runs after the box is made, so the scene has been through a frame before a test
        // reads its centre or presses on it.
        Player.Step();
    }

    [Fact]
    public void LuaFunctionsReceiveTheBeginDragDragAndEndDragPointerData()
    {
        Eval("""
            seen = {}
            function watch(drag)
              drag.OnBeginDragLuaEvent = function(e) seen[#seen + 1] = 'begin ' .. math.floor(e.PressPosition.X) end
              drag.OnDragLuaEvent = function(e) seen[#seen + 1] = 'drag ' .. math.floor(e.Position.X) .. ' ' .. tostring(e.Dragging) end
              drag.OnEndDragLuaEvent = function(e) seen[#seen + 1] = 'end ' .. math.floor(e.Position.X) end
            end
            """);
        Lua.CallFunction("watch", _drag);

        DragBy(40);

        // The begin event carries the place of the press, the others the place after the move:
        // with a centre of 100 they read 100, 140 and 140. The centre is read after the drag,
        // which fits because the component only reports and does not move its box.
        var centre = (int)Centre().X;
        Assert.Equal(["begin " + centre, "drag " + (centre + 40) + " true", "end " + (centre + 40)], Seen());
        Assert.Empty(Errors());
    }

    [Fact]
    public void AFailingHandlerIsLoggedWithItsTracebackAndTheDragGoesOn()
    {
        Eval("""
            seen = {}
            function watch(drag)
              drag.OnDragLuaEvent = function(e) error('drag broke') end
              drag.OnEndDragLuaEvent = function(e) seen[#seen + 1] = 'end' end
            end
            """);
        Lua.CallFunction("watch", _drag);

        DragBy(40);

        // The gesture has one move, so the failing handler logs one error, and the end handler
        // still runs after it.
        var error = Assert.Single(Errors());
        Assert.StartsWith("LuaDragBehaviour Handle OnDrag: ", error);
        Assert.Contains("drag broke", error);
        Assert.Contains("stack traceback", error);
        Assert.Equal(["end"], Seen());
    }

    [Fact]
    public void DestroyingTheComponentReleasesTheLuaFunctionsScriptsGaveIt()
    {
        // The table has weak keys and each function is local to the loop, so only the component
        // keeps the three functions alive. The count is 3 before the destruction and 0 after it.
        Eval("""
            handlers = setmetatable({}, { __mode = 'k' })
            function watch(drag)
              for _, name in ipairs({ 'OnBeginDragLuaEvent', 'OnDragLuaEvent', 'OnEndDragLuaEvent' }) do
                local f = function(e) end
                handlers[f] = true
                drag[name] = f
              end
            end
            function alive() local n = 0 for _ in pairs(handlers) do n = n + 1 end return n end
            """);
        Lua.CallFunction("watch", _drag);
        Collect();
        Assert.Equal(3L, Lua.CallFunction("alive")[0]);

        EngineObject.Destroy(_drag.GameObject);
        Player.Step();
        Collect();

        Assert.Equal(0L, Lua.CallFunction("alive")[0]);
    }

    private void DragBy(float x)
    {
        var input = InputState.Current;
        var start = Centre();
        // Each change of the pointer gets its own step, so press, move and release are handled in
        // separate frames and the move is seen while the pointer is down.
        input.PointerDown(0, start);
        Player.Step();
        input.PointerMove(0, start + new Vector2(x, 0));
        Player.Step();
        input.PointerUp(0);
        Player.Step();
    }

    private Vector2 Centre() => UiScene.Centre((RectTransform)_drag.Transform);

    private string[] Seen() => [.. ((NLua.LuaTable)Eval("return seen")!).Values.Cast<string>()];
}
