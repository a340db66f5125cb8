/*
 * Checks how a LuaBehaviourNew component gets its Lua object and forwards life events to it. The
 * object comes either from a class name in a layout, looked up through the ModulesName script, or
 * from a table handed to Init. The Lua classes append to a global "events" list, which the tests
 * read back with Events. Player.Step moves the frames on, so Start and the destruction of an
 * object are seen only after a step.
 */
using Engine.Core;
using Engine.Serialization;
using Shell.Frame;
using Shell.ScriptBridge;
using Shell.Tests.Lua;

namespace Shell.Tests.ScriptBridge;

public sealed class LuaBehaviourNewTests : LuaTestBase
{
    /// <summary>
    /// "#Title" points at the child object of that name. "mode" stands in both lists on purpose:
    /// Awake sees "text wins", so a text in Params takes the place of an object of the same name.
    /// </summary>
    private const string Layout = """
        {
          "name": "Panel",
          "components": [{
            "type": "Shell.ScriptBridge.LuaBehaviourNew",
            "LuaClassName": "PanelView",
            "Objects": [ { "name": "title", "value": "#Title" }, { "name": "mode", "value": "#" } ],
            "Params": [ { "name": "greeting", "value": "hello" }, { "name": "mode", "value": "text wins" } ]
          }],
          "children": [ { "name": "Title" } ]
        }
        """;

    public LuaBehaviourNewTests()
    {
        // The Lua manager has to be registered before a layout is instantiated, because the
        // component makes its class object during Awake. The class name PanelView is listed in
        // ModulesName under the key PanelView_M.
        Facade.AddManager(ManagerName.Lua, Lua);
        WritePackaged("app/config/ModulesName.lua", "return { PanelView_M = 'views/PanelView' }");
        WritePackaged("views/PanelView.lua", """
            events = {}
            local PanelView = {}
            PanelView.__index = PanelView
            function PanelView.new() return setmetatable({}, PanelView) end
            function PanelView:Awake(go) events[#events + 1] = 'Awake ' .. go.Name .. ' ' .. self.title.Name .. ' ' .. self.greeting .. ' ' .. tostring(self.mode) end
            for _, e in ipairs({ 'OnEnable', 'Start', 'OnDisable', 'OnDestroy' }) do
              PanelView[e] = function(self) events[#events + 1] = e end
            end
            return PanelView
            """);
    }

    [Fact]
    public void ALayoutMakesTheClassObjectInjectsItsObjectsAndTextsAndForwardsTheLifeEvents()
    {
        var panel = ObjectDocument.Instantiate(ObjectDocument.Parse(Layout, "Panel.prefab"), "Panel.prefab");
        Player.Step();
        // The object is already inactive when it is destroyed, so OnDisable is heard once, before
        // OnDestroy.
        panel.SetActive(false);
        EngineObject.Destroy(panel);
        Player.Step();

        Assert.Equal(["Awake Panel Title hello text wins", "OnEnable", "Start", "OnDisable", "OnDestroy"], Events());
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData("return { }", "'app/config/ModulesName' names no module for class 'PanelView'")]
    [InlineData("return { PanelView_M = 'views/Missing' }", "no script 'views/Missing'")]
    [InlineData("error('modules broke')", "modules broke")]
    public void AClassThatCannotBeMadeLogsCreateLuaClassFailedAndForwardsNothing(string modules, string reason)
    {
        // Replaces the module list from the constructor before the layout is instantiated. The
        // cases are a list without the class, a list that names a missing script, and a list that
        // raises an error itself.
        WritePackaged("app/config/ModulesName.lua", modules);
        var panel = ObjectDocument.Instantiate(ObjectDocument.Parse(Layout, "Panel.prefab"), "Panel.prefab");
        Player.Step();
        EngineObject.Destroy(panel);
        Player.Step();

        Assert.Contains("Create Lua Class Failed", Errors());
        Assert.Contains(Errors(), e => e.Contains(reason, StringComparison.Ordinal));
        Assert.Null(panel.GetComponent<LuaBehaviourNew>()?.LuaObject);
        // The "events" global is made by the PanelView script. It stays nil when that script is
        // not run, hence the empty table in its place.
        Assert.Equal(0L, Eval("return #(events or {})"));
    }

    [Fact]
    public void WithoutAClassNameNothingHappensUntilInitGivesItATable()
    {
        var go = new GameObject("Plain");
        var behaviour = go.AddComponent<LuaBehaviourNew>();
        // The component goes through its own enable and start in this step, before it has a table.
        // Init therefore brings only Awake, with the game object as argument, and the later list
        // holds no Start.
        Player.Step();
        Assert.Null(behaviour.LuaObject);

        var table = (NLua.LuaTable)Eval("""
            events = {}
            local t = {}
            for _, e in ipairs({ 'Awake', 'OnEnable', 'Start', 'OnDisable', 'OnDestroy' }) do
              t[e] = function(self, arg) events[#events + 1] = e .. (arg and (' ' .. arg.Name) or '') end
            end
            return t
            """)!;
        behaviour.Init(table);
        go.SetActive(false);
        go.SetActive(true);
        // The object is active here, so its destruction sends OnDisable before OnDestroy, unlike
        // that of an object switched off beforehand.
        EngineObject.Destroy(go);
        Player.Step();

        Assert.Equal(["Awake Plain", "OnDisable", "OnEnable", "OnDisable", "OnDestroy"], Events());
        Assert.Null(behaviour.LuaObject);
    }

    private string[] Events() => [.. ((NLua.LuaTable)Eval("return events")!).Values.Cast<string>()];
}
