/*
 * Checks the component that forwards Awake, Start, Update, OnDestroy and button clicks to a Lua
 * table. The constructor defines Lua helpers that record each call in a global "calls" list;
 * Attach and Bind drive them from C#, and Calls reads the list back. Nothing is forwarded until
 * ForceAwake has run, and Update also needs IsUpdateEnabled. Weak Lua tables show whether a
 * destroyed component has let go of its table and click functions.
 */
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Shell.Frame;
using Shell.ScriptBridge;
using Shell.Tests.Lua;

namespace Shell.Tests.ScriptBridge;

public sealed class LuaBehaviourTests : LuaTestBase
{
    /// <summary>
    /// Each recorded entry holds whether self was the table itself, then the argument's name if
    /// there was one, as in "Awake(true,panel)". The "watched" table holds its values weakly, so it
    /// does not keep a recorder alive and can show when the last real reference is gone.
    /// </summary>
    public LuaBehaviourTests()
    {
        Facade.AddManager(ManagerName.Lua, Lua);

        // A table that records every call it receives, with what it was called with.
        Eval("""
            calls = {}
            watched = setmetatable({}, { __mode = 'v' })
            function recorder(name)
              local t = { name = name }
              for _, event in ipairs({ 'Awake', 'Start', 'Update', 'OnDestroy' }) do
                t[event] = function(self, arg)
                  calls[#calls + 1] = event .. '(' .. tostring(self == t) .. (arg and (',' .. arg.Name) or '') .. ')'
                end
              end
              watched[#watched + 1] = t
              return t
            end
            function attach(go, name, awake)
              local b = go:AddComponent(typeof('Shell.ScriptBridge.LuaBehaviour'))
              b.luaTable = recorder(name)
              if awake then b:ForceAwake() end
              return b
            end
            """);
    }

    [Fact]
    public void WithoutForceAwakeTheTableHearsNothingNotEvenStart()
    {
        var behaviour = Attach("quiet", awake: false);
        // Enabling updates is not enough by itself: the table was set but ForceAwake was not
        // called, so the list stays empty through all the steps and the destruction.
        behaviour.IsUpdateEnabled = true;
        Player.Step(3);
        EngineObject.Destroy(behaviour.GameObject);
        Player.Step();
        Assert.Equal(0L, Eval("return #calls"));
    }

    [Fact]
    public void AfterForceAwakeTheTableGetsAwakeStartUpdateOnlyWhileEnabledAndOnDestroy()
    {
        var behaviour = Attach("panel", awake: true);
        // Two steps pass with updates off, and only Start is added. The two steps with updates on
        // then give exactly two Update entries, and the two after switching off give none.
        Player.Step(2);
        Assert.Equal(["Awake(true,panel)", "Start(true)"], Calls());

        behaviour.IsUpdateEnabled = true;
        Player.Step(2);
        behaviour.IsUpdateEnabled = false;
        Player.Step(2);
        EngineObject.Destroy(behaviour.GameObject);
        Player.Step();
        Assert.Equal(["Awake(true,panel)", "Start(true)", "Update(true)", "Update(true)", "OnDestroy(true)"], Calls());
        // After a collection the weak table is empty, so the destroyed component no longer holds
        // its Lua table.
        Collect();
        Assert.Equal(0L, Eval("local n = 0 for _ in pairs(watched) do n = n + 1 end return n"));
    }

    [Fact]
    public void AFailingUpdateIsLoggedWithItsTracebackAndTheOtherBehavioursStillRun()
    {
        var broken = Attach("broken", awake: false);
        // The recorder that Attach set is replaced before ForceAwake, so the behaviour wakes with
        // the table whose Update raises an error.
        var table = (NLua.LuaTable)Eval("local t = recorder('broken') t.Update = function() error('update broke') end return t")!;
        broken.luaTable = table;
        broken.ForceAwake();
        broken.IsUpdateEnabled = true;
        var fine = Attach("fine", awake: true);
        fine.IsUpdateEnabled = true;
        Player.Step(2);

        // The same error can be logged in each of the two steps, so repeats are folded before the
        // single message is checked.
        var error = Assert.Single(Errors().Distinct());
        Assert.StartsWith("LuaBehaviour broken Update: ", error);
        Assert.Contains("update broke", error);
        Assert.Contains("stack traceback:", error);
        Assert.Equal(2, Calls().Count(c => c == "Update(true)"));
    }

    [Fact]
    public void AnUpdateThatSwitchesAnotherOffOrAnInactiveObjectStopsItsUpdatesAtOnce()
    {
        var first = Attach("first", awake: true);
        var second = Attach("second", awake: true);
        var third = Attach("third", awake: true);
        Player.Step();
        // The new Update of the first behaviour switches the second one off while the updates of
        // that step are still running. ForceAwake is called again after the function is replaced.
        Eval("""
            function switch_off_second(first, second)
              first.luaTable.Update = function(self) calls[#calls + 1] = 'first' second.IsUpdateEnabled = false end
              first:ForceAwake()
            end
            """);
        Lua.CallFunction("switch_off_second", first, second);
        foreach (var b in new[] { first, second, third })
        {
            b.IsUpdateEnabled = true;
        }

        // The recorders look up the global "calls" on each call, so a new table here drops the
        // earlier entries and later ones go to the new list.
        Eval("calls = {}");
        Player.Step(2);
        third.GameObject.SetActive(false);
        Player.Step();

        // In each of the first two steps "first" runs, the second is skipped in that same step,
        // and the one "Update(true)" comes from the third. In the last step the third is inactive,
        // so only "first" is left. Had the second still run once, the first step would show two
        // "Update(true)" entries.
        Assert.Equal(["first", "Update(true)", "first", "Update(true)", "first"], Calls().Where(c => c != "Awake(true,first)"));
    }

    [Fact]
    public void AClickCallsTheBoundFunctionWithTheButtonUntilItIsRemoved()
    {
        var behaviour = Attach("panel", awake: true);
        var ok = new GameObject("Ok").AddComponent<Button>();
        var other = new GameObject("Other").AddComponent<Button>();
        Bind(behaviour, ok.GameObject);
        Bind(behaviour, other.GameObject);

        ok.OnClick.Invoke();
        other.OnClick.Invoke();
        Assert.Equal(["Awake(true,panel)", "click(Ok)", "click(Other)"], Calls());

        // One binding is taken away by its button and the other by clearing them all. The count
        // stays at 3, the Awake and the two earlier clicks, so neither later click reached Lua.
        behaviour.RemoveClick(ok.GameObject);
        ok.OnClick.Invoke();
        behaviour.ClearClick();
        other.OnClick.Invoke();
        Assert.Equal(3, Calls().Length);
        Assert.Empty(behaviour.BoundButtons);
    }

    [Fact]
    public void BindingASecondButtonOfTheSameNameFailsForTheCallerAndKeepsTheFirst()
    {
        var behaviour = Attach("panel", awake: false);
        var first = new GameObject("Same").AddComponent<Button>();
        var second = new GameObject("Same").AddComponent<Button>();
        Bind(behaviour, first.GameObject);

        // Two different buttons share the name "Same", and the name is enough to clash. The error
        // comes back to the calling script, the first binding stays, and a click on the second
        // button calls nothing.
        var error = Assert.Throws<LuaScriptError>(() => Lua.CallFunction("bind", behaviour, second.GameObject));
        Assert.Contains("already bound", error.Message);
        first.OnClick.Invoke();
        second.OnClick.Invoke();
        Assert.Equal(["click(Same)"], Calls());
    }

    [Fact]
    public void DestroyingTheBehaviourReleasesItsClickFunctions()
    {
        var behaviour = Attach("panel", awake: false);
        var button = new GameObject("Ok").AddComponent<Button>();
        Bind(behaviour, button.GameObject);
        // The first collection shows that the binding alone keeps the function alive. Without this
        // check, the zero at the end could also come from a function that was never held.
        Collect();
        Assert.Equal(1L, Eval("return clickers_alive()"));

        EngineObject.Destroy(behaviour.GameObject);
        Player.Step();
        // The button sits on its own object and outlives the behaviour, so it can still be
        // clicked; no Lua function may answer.
        button.OnClick.Invoke();
        Collect();
        Assert.Equal(0L, Eval("return clickers_alive()"));
        Assert.DoesNotContain("click(Ok)", Calls());
    }

    /// <summary>
    /// The recorder table is referenced only by the component and the weak "watched" table, so its
    /// lifetime follows the component. CallFunction returns an array of results, of which the
    /// component is the first.
    /// </summary>
    private LuaBehaviour Attach(string name, bool awake) =>
        (LuaBehaviour)Lua.CallFunction("attach", new GameObject(name), name, awake)[0]!;

    private void Bind(LuaBehaviour behaviour, GameObject button)
    {
        // This chunk runs on each call, so "clickers or" keeps the functions already noted. The
        // keys are weak and f is local, which leaves the binding as the only strong reference to a
        // click function.
        Eval("""
            clickers = clickers or setmetatable({}, { __mode = 'k' })
            function clickers_alive() local n = 0 for _ in pairs(clickers) do n = n + 1 end return n end
            function bind(b, go)
              local f = function(clicked) calls[#calls + 1] = 'click(' .. clicked.Name .. ')' end
              clickers[f] = true
              b:AddClick(go, f)
            end
            """);
        Lua.CallFunction("bind", behaviour, button);
    }

    private string[] Calls() => [.. ((NLua.LuaTable)Eval("return calls")!).Values.Cast<string>()];
}
