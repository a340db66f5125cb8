/*
 * Covers what scripts reach through the bridge: components looked up by type, refused generic .NET
 * methods, managers fetched from the facade, converted values, Lua functions called by name, and
 * the logging of .NET failures. Most tests run a Lua chunk and compare what it returns, with pcall
 * inside the chunk where an error is the expected answer. Two tests register the Lua manager with
 * the facade before their scripts run, and objects made in C# reach a chunk as Lua globals.
 */
using Engine.Core;
using Engine.UI;
using Shell.ScriptBridge;

namespace Shell.Tests.Lua;

public sealed class ScriptUtilTests : LuaTestBase
{
    [Fact]
    public void ScriptsFindAndReplaceComponentsByTypeAndAWrongCallIsALuaError()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        // Gives Util.Add something to replace; without it the checks below could not tell
        // replacing from plain adding.
        var old = child.AddComponent<LayoutElement>();
        SetGlobal("root", root);

        var result = Eval("""
            local element = typeof("Engine.UI.LayoutElement")
            local fresh = Util.Add(Util.Child(root, "child"), element)
            assert(Util.Get(root, "child", element) == fresh, "Get finds the fresh component")
            assert(Util.Get(root, "missing", element) == nil, "a missing path answers nil")
            -- The generic forms are not reachable: a call without the type is a Lua error, not the end of the program.
            local ok, err = pcall(function() return Util.Get(root, "child") end)
            assert(not ok)
            return tostring(err)
            """);
        Assert.Contains("Invalid arguments to method: Util.Get", (string)result!);
        // The player is not stepped after the chunk, so the replaced component must be dead as
        // soon as Util.Add is done, not at the end of a frame.
        Assert.False(EngineObject.IsAlive(old));
        Assert.Single(child.GetComponents<LayoutElement>());
        // select(2, ...) drops pcall's false and leaves the error message as the chunk's result.
        Assert.Contains("typeof: not a class", (string)Eval("return select(2, pcall(typeof, 42))")!);
    }

    /// <summary>
    /// Each call is one that only a generic form could take, by its argument count or by its
    /// argument types: Instantiate has plain forms, but none for a number or for a lone Transform.
    /// </summary>
    [Theory]
    [InlineData("go:GetComponents()", "GetComponents")]
    [InlineData("go:GetComponent()", "GetComponent")]
    [InlineData("GameObject.FindObjectOfType()", "FindObjectOfType")]
    [InlineData("import_type('Engine.Assets.Resources').Load('x')", "Load")]
    [InlineData("AppFacade.Instance:AddManager('Lua')", "AddManager")]
    [InlineData("GameObject.Instantiate(12, nil)", "Instantiate")]
    [InlineData("GameObject.Instantiate(go.Transform)", "Instantiate")]
    public void AGenericDotNetMethodIsRefusedWithALuaErrorAndTheProgramGoesOn(string call, string name)
    {
        // The value passes through the local r because "return f()" is a tail call in Lua, which
        // drops the calling function from the stack before the call runs. The flag and the message
        // are joined into one string, as Eval returns a single value.
        var result = Eval("local go = GameObject('probe') local ok, err = pcall(function() local r = " + call + " return r end) return tostring(ok) .. ' ' .. tostring(err)");
        Assert.Contains("false ", (string)result!);
        Assert.Contains("'" + name + "' with these arguments is a generic .NET method that scripts cannot call", (string)result!);
    }

    // Where plain and generic forms take the same number of arguments, arguments no plain form takes would
    // reach the generic one, whose type argument the bridge makes up from them: a number for a component
    // breaks its constraint and ends the process inside the bridge. So the guard learns these counts too,
    // and such calls never get to the bridge.
    [Theory]
    [InlineData(typeof(GameObject), true, "Instantiate:1+,2+")]
    [InlineData(typeof(Shell.Frame.AppFacade), false, "AddManager:1")]
    [InlineData(typeof(Shell.Frame.AppFacade), false, "GetManager:1+")]
    public void TheGuardKnowsEveryArgumentCountAtWhichAGenericFormTakesACall(Type type, bool ofClass, string trap)
    {
        // TrapsOf gives one entry per method, separated by semicolons. Whole entries are compared,
        // so a missing or an extra argument count fails. ofClass is true for methods called on the
        // class, like GameObject.Instantiate, and false for those called on an object, like
        // AddManager on AppFacade.Instance.
        Assert.Contains(trap, GenericCalls.TrapsOf(type, ofClass).Split(';'));
        // The number is a long, as it would be coming from Lua. No plain Instantiate takes it, and
        // the answer has to be null without the generic form being tried.
        Assert.Null(GenericCalls.CallPlain(typeof(GameObject), null, "Instantiate", [12L, null]));
    }

    [Fact]
    public void ScriptsFetchAManagerFromTheFacadeByName()
    {
        Facade.AddManager(Shell.Frame.ManagerName.Lua, Lua);
        // Same compares references: the script must give back the very manager that was
        // registered, not a wrapper or a copy.
        Assert.Same(Lua, Eval("return AppFacade.Instance:GetManager('LuaManager')"));
        // Compared inside Lua, to show that the script itself sees nil for an unknown name.
        Assert.Equal(true, Eval("return AppFacade.Instance:GetManager('NoSuchManager') == nil"));
    }

    [Fact]
    public void TheFormsThatTakeATypeAndPlainOverloadsStillWork()
    {
        Assert.Equal("probe", Eval("local go = GameObject('probe') return go:GetComponent(typeof('Engine.Core.Transform')).GameObject.Name"));
        // Only the first five letters are compared, so anything the engine adds to a copy's name
        // does not matter.
        Assert.Equal("probe", Eval("return GameObject.Instantiate(GameObject('probe')).Name:sub(1, 5)"));
        Assert.Equal("probe", Eval("local go = GameObject('parent') return GameObject.Instantiate(GameObject('probe'), go.Transform).Name:sub(1, 5)"));
        // Nothing lies at that path, so null is the right answer. Eval has already asserted that
        // the chunk ran, which tells this null from a refused call.
        Assert.Null(Eval("return import_type('Engine.Assets.Resources').Load('nothing/here', typeof('Engine.Assets.TextAsset'))"));
    }

    [Fact]
    public void ScriptHelpersConvertLuaValues()
    {
        // Two integers draw an integer with the upper bound left out, so Random(1, 4) gives 1 to
        // 3; two floats draw from the closed range. 2.125 is exact in binary, so 2.12 rules out
        // rounding halves up, which would give 2.13. The tolerance of 1e-6 leaves room for a
        // single-precision result.
        var result = Run("""
            local ints, floats = {}, {}
            for i = 1, 50 do ints[i] = Util.Random(1, 4) floats[i] = Util.Random(0.5, 0.75) end
            local function all(list, check) for _, v in ipairs(list) do if not check(v) then return false end end return true end
            return Util.md5bytes("abc"), math.type(Util.GetTime()), math.abs(Util.Float(2.125) - 2.12) < 1e-6,
              all(ints, function(v) return math.type(v) == "integer" and v >= 1 and v < 4 end),
              all(floats, function(v) return v >= 0.5 and v <= 0.75 end)
            """);
        Assert.Equal(["900150983cd24fb0d6963f7d28e17f72", "integer", true, true, true], result!);
    }

    [Fact]
    public void ScriptsCallLuaFunctionsByNameThroughUtil()
    {
        Facade.AddManager(Shell.Frame.ManagerName.Lua, Lua);
        // The call to the missing function must only log: an error there would end the chunk
        // before Sum runs. The results of CallMethod come back as a .NET array, which counts from
        // 0, so 2 + 5 is read from sum[0].
        var result = Run("""
            Shop = { calls = 0 }
            function Shop.Ping() Shop.calls = Shop.calls + 1 end
            function Shop.Sum(a, b) return a + b end
            Util.CallMethod("Shop", "Ping")
            Util.CallMethod("Shop", "Missing")
            local sum = Util.CallMethod("Shop", "Sum", 2, 5)
            return Shop.calls, sum[0], Util.IsMethodDefined("Util", "md5")
            """);
        Assert.Equal([1L, 7L, true], result!);
        Assert.Contains("CallMethod Lua Lua function 'Shop.Missing' is not defined", Errors());
    }

    [Fact]
    public void ADotNetFailureReachesTheLogWithItsOwnMessageAndTheLuaTraceback()
    {
        WritePackaged("Bad/Digest.lua", "local function digest() return Util.md5file('/no/such/file') end\ndigest()");
        // DoFile answers a failed script with null and a log line; nothing is thrown to the
        // caller.
        Assert.Null(Lua.DoFile("Bad/Digest"));
        var error = Assert.Single(Errors(), e => e.StartsWith("LuaManager DoFile Bad/Digest:", StringComparison.Ordinal));
        Assert.Contains("Digest.lua:1: md5file() fail, error:", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("in local 'digest'", error);
        // That text belongs to the bridge's generic wrapper, which would hide the real cause.
        Assert.DoesNotContain("A .NET exception occured", error);
    }

    /// <summary>
    /// The base constructor has already started the runtime, so the inner Lua state exists by the
    /// time a test sets a global.
    /// </summary>
    private void SetGlobal(string name, object value) => Lua.Lua![name] = value;
}
