/*
 * Exercises the Lua runtime from C#: where scripts are found, how errors are reported, how
 * routines and beats follow the player's frames, and which .NET classes scripts can reach. Tests
 * write script files or define Lua globals through Eval, advance time with Player.Step, and read
 * the globals back. This works because successive Eval calls share one Lua state until Lua.Close,
 * so counters must be globals, while locals end with their chunk.
 */
using Engine.Logging;
using Shell.ScriptBridge;

namespace Shell.Tests.Lua;

public sealed class LuaManagerTests : LuaTestBase
{
    [Fact]
    public void ScriptsComeFromTheFirstStageThenTheSecondThenThePackage()
    {
        // A exists in all three places, B in two and C only in the package, so each name shows a
        // different level of the lookup winning.
        WritePackaged("Pick/A.lua", "return 'package'");
        WritePackaged("Pick/B.lua", "return 'package'");
        WritePackaged("Pick/C.lua", "return 'package'");
        WriteUpdate(firstStage: false, "Pick/A.lua", "return 'second'");
        WriteUpdate(firstStage: false, "Pick/B.lua", "return 'second'");
        WriteUpdate(firstStage: true, "Pick/A.lua", "return 'first'");

        Assert.Equal(["first", "second", "package"], new[] { "Pick/A", "Pick/B", "Pick/C" }.Select(n => Lua.DoFile(n)![0]));
        // The same order must hold for require, which takes both dots and slashes as separators.
        Assert.Equal("first second package", Eval("return require('Pick.A') .. ' ' .. require('Pick/B') .. ' ' .. require('Pick.C')"));
    }

    [Fact]
    public void TheDeploySearchPathServesScriptsOnceTheRuntimeHasStarted()
    {
        var path = Shell.ScriptBridge.Util.PackagePath + ScriptFolders.DeployFolder + "Deployed.lua";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "return 'deployed'");
        Assert.Equal("deployed", Lua.DoFile("Deployed")![0]);
        // Without the deploy path the script isn't found, which proves that the DoFile call above
        // was served from that folder.
        Assert.Null(ScriptFolders.Find("Deployed", withDeploy: false));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    public void NamesThatLeaveTheScriptFoldersAreRefused(string name)
    {
        File.WriteAllText(Path.Combine(ContentPath, "outside.lua"), "return 'escaped'");
        Assert.Null(ScriptFolders.Find(name, withDeploy: true));
        Assert.Null(Lua.DoFile(name));
        // A refused name logs two errors: the general "no script" from DoFile and the specific
        // refusal.
        Assert.Contains(Errors(), e => e.StartsWith("LuaManager DoFile: no script \"" + name + "\"", StringComparison.Ordinal));
        Assert.Contains(Errors(), e => e.StartsWith("script name \"" + name + "\" refused", StringComparison.Ordinal));
    }

    [Fact]
    public void BrokenScriptsAreLoggedWithTheirFileAndTraceback()
    {
        WritePackaged("Bad/Syntax.lua", "local x = = 1");
        WritePackaged("Bad/Runtime.lua", "local function inner() error('boom from inner') end\nlocal function outer() inner() end\nouter()");

        Assert.Null(Lua.DoFile("Bad/Syntax"));
        Assert.Null(Lua.DoFile("Bad/Runtime"));
        Assert.Null(Lua.DoFile("Bad/Missing"));

        var errors = Errors();
        Assert.Contains(errors, e => e.StartsWith("LuaManager DoFile Bad/Syntax:", StringComparison.Ordinal) && e.Contains("Syntax.lua:1"));
        // Single also proves that one failure is logged once, not again at each level.
        var runtime = Assert.Single(errors, e => e.StartsWith("LuaManager DoFile Bad/Runtime:", StringComparison.Ordinal));
        Assert.Contains("boom from inner", runtime);
        Assert.Contains("stack traceback:", runtime);
        Assert.Contains("Runtime.lua:1: in ", runtime);
        Assert.Contains("Runtime.lua:2: in ", runtime);
        Assert.Contains(errors, e => e.StartsWith("LuaManager DoFile: no script \"Bad/Missing\"", StringComparison.Ordinal));

        // The state is still usable after the failures.
        Assert.Equal(3L, Eval("return 1 + 2"));
    }

    [Fact]
    public void CallFunctionCallsByDottedNameAndRaisesLuaErrors()
    {
        Eval("Shop = { Cart = { Total = function(a, b) return a + b, 'sum' end, Fail = function() error('no stock') end } }");

        var result = Lua.CallFunction("Shop.Cart.Total", 2, 3);
        // All results come back in order, and Lua integers arrive as long, hence 5L for 2 + 3.
        Assert.Equal([5L, "sum"], result);

        var failed = Assert.Throws<LuaScriptError>(() => Lua.CallFunction("Shop.Cart.Fail"));
        Assert.Contains("no stock", failed.Message);
        Assert.Contains("stack traceback:", failed.Message);
        // Shop exists but Nothing doesn't; the error must name the full dotted path and not just
        // the failing index.
        var missing = Assert.Throws<LuaScriptError>(() => Lua.CallFunction("Shop.Nothing.Here"));
        Assert.Contains("'Shop.Nothing.Here' is not defined", missing.Message);
    }

    [Fact]
    public void WaitHelpersFollowTheEngineClockAndPhases()
    {
        // At 0.1 seconds a frame, the wait of 0.5 seconds below spans about five frames.
        Player.FrameSeconds = 0.1;
        Eval("""
            events = {}
            local function mark(what) events[#events + 1] = what .. "@" .. Time.FrameCount end
            WrapLuaCoroutine(function(tag)
              mark(tag)
              Yield(nil)
              mark("frame")
              WaitForSeconds(0.5)
              mark("seconds")
              WaitForEndOfFrame()
              mark("end")
              WaitForFixedUpdate()
              mark("fixed")
            end, "start")
            """);
        // Read in the same frame in which the routine was started, so it serves as frame zero for
        // the marks.
        var start = (long)Eval("return Time.FrameCount")!;
        Player.Step(12);
        var events = (string)Eval("return table.concat(events, ' ')")!;
        // Turns each mark, such as "frame@8", into a name and its distance from the start frame;
        // with a start of 7 that gives 1.
        var frames = events.Split(' ').Select(e => e.Split('@')).ToDictionary(p => p[0], p => long.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture) - start);
        Assert.Equal(["start", "frame", "seconds", "end", "fixed"], frames.Keys);
        // A routine runs up to its first yield at once, inside WrapLuaCoroutine.
        Assert.Equal(0, frames["start"]);
        Assert.Equal(1, frames["frame"]);
        // The wait begins at frame 1 and lasts about five frames, so 6 is expected; one frame
        // either way allows for rounding of the summed frame times.
        Assert.InRange(frames["seconds"], 5, 7);
        // The end of the frame is still the same frame, while the fixed update that follows can
        // only come in a later one.
        Assert.Equal(frames["seconds"], frames["end"]);
        Assert.True(frames["fixed"] > frames["end"], events);
    }

    [Fact]
    public void StoppedAndFailingRoutinesEndAloneAndTheOthersGoOn()
    {
        // One routine will be stopped, one runs on, and one fails after its first yield. The stop
        // function is a global because the handle is local to this chunk.
        Eval("""
            ticks = { a = 0, b = 0 }
            local a = WrapLuaCoroutine(function() while true do ticks.a = ticks.a + 1 Yield() end end)
            WrapLuaCoroutine(function() while true do ticks.b = ticks.b + 1 Yield() end end)
            WrapLuaCoroutine(function() Yield() error("routine broke") end)
            stopA = function() StopCoroutine(a) end
            """);
        Player.Step(3);
        Lua.CallFunction("stopA");
        // Read after the stop, so a tick in any of the next three steps would show as a
        // difference.
        var a = (long)Eval("return ticks.a")!;
        Player.Step(3);
        Assert.Equal(a, Eval("return ticks.a"));
        // One tick at the start plus one for each of the six steps; neither the stop nor the
        // failure costs this routine a tick.
        Assert.Equal(7L, Eval("return ticks.b"));
        var error = Assert.Single(Errors(), e => e.StartsWith("Lua routine error:", StringComparison.Ordinal));
        Assert.Contains("routine broke", error);
        Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public void WaitHelpersOutsideARoutineSayWhereTheyBelong()
    {
        // Called from plain chunk code, where there is no routine to suspend; pcall hands back the
        // message.
        var message = (string)Eval("local ok, err = pcall(WaitForSeconds, 1) return err")!;
        Assert.Contains("WaitForSeconds must be called inside a routine started with WrapLuaCoroutine", message);
    }

    [Fact]
    public void BeatsRunEveryFrameAndAFailingHandlerDoesNotStopTheOthers()
    {
        // The failing handler sits between two counting ones, so the second count shows whether
        // the beat goes on after an error. The late handler is added with its object, which is
        // passed as self, and removal names the same pair.
        Eval("""
            counts = { update = 0, after = 0, late = 0, fixed = 0 }
            UpdateBeat:Add(function(dt) assert(dt > 0) counts.update = counts.update + 1 end)
            UpdateBeat:Add(function() error("bad handler") end)
            UpdateBeat:Add(function() counts.after = counts.after + 1 end)
            local obj = { n = 0 }
            function obj:tick() self.n = self.n + 1 counts.late = self.n end
            LateUpdateBeat:Add(obj.tick, obj)
            FixedUpdateBeat:Add(function() counts.fixed = counts.fixed + 1 end)
            removeLate = function() LateUpdateBeat:Remove(obj.tick, obj) end
            """);
        Player.Step(4);
        Lua.CallFunction("removeLate");
        Player.Step(2);
        Assert.Equal(6L, Eval("return counts.update"));
        Assert.Equal(6L, Eval("return counts.after"));
        // Four steps ran before the removal, and the two after it must add nothing.
        Assert.Equal(4L, Eval("return counts.late"));
        // Fixed updates follow their own time step, so their number isn't tied to the six frames.
        Assert.True((long)Eval("return counts.fixed")! > 0);
        // The failing handler stays registered and logs once per frame, hence six errors in six
        // steps.
        Assert.Equal(6, Errors().Count(e => e.StartsWith("Update beat error:", StringComparison.Ordinal) && e.Contains("bad handler")));
    }

    [Fact]
    public void ScriptsReachShellClassesByNameButNotArbitraryDotNet()
    {
        Assert.Equal("abc", Eval("return Util.Uid('x_y_abc')"));
        Assert.Equal("com.zorvan.change", Eval("return HostToLua.PackageName"));
        Assert.Equal(2L, Eval("return import_type('Shell.Frame.LaunchStep').CheckObb:GetHashCode()"));
        // The general .NET gateway is hidden from scripts, so import_type, which refuses classes
        // that aren't available, can't be bypassed through it.
        Assert.Equal("nil", Eval("return tostring(luanet)"));
        var refused = (string)Eval("local ok, err = pcall(import_type, 'System.IO.File') return err")!;
        Assert.Contains("class 'System.IO.File' is not available to scripts", refused);
    }

    [Fact]
    public void LuaFunctionsBecomeCallbacks()
    {
        Shell.Transfer.Loom.Initialize(Host);
        Eval("""
            got = {}
            local Loom = import_type("Shell.Transfer.Loom")
            Loom.QueueOnMainThread(function() got[#got + 1] = "queued" end)
            """);
        // Queued functions run during a step, not when they are queued, so got is still empty
        // before this.
        Player.Step(2);
        Assert.Equal("queued", Eval("return got[1]"));
    }

    [Fact]
    public void AFailingCallbackIsLoggedWithItsLuaTracebackAndTheQueueGoesOn()
    {
        Shell.Transfer.Loom.Initialize(Host);
        // Calling inner without return keeps the wrapping function's frame on the stack, which
        // lets the traceback name "upvalue 'inner'". The second queued function sets a global to
        // show that the queue survived.
        Eval("""
            local Loom = import_type("Shell.Transfer.Loom")
            local function inner() error("callback broke") end
            Loom.QueueOnMainThread(function() inner() end)
            Loom.QueueOnMainThread(function() after = true end)
            """);
        Player.Step(2);
        var failure = Assert.Single(Player.LogLines(LogType.Exception));
        Assert.Contains("callback broke", failure);
        Assert.Contains("stack traceback:", failure);
        Assert.Contains("in upvalue 'inner'", failure);
        Assert.Equal(true, Eval("return after"));
    }

    [Fact]
    public void PrintGoesToTheLogAndCloseReleasesTheRuntime()
    {
        Eval("print('hello', 42, nil)");
        // Arguments are joined with tabs, and a trailing nil is printed, not dropped.
        Assert.Contains("hello\t42\tnil", Player.LogLines(LogType.Log));

        // Both a beat handler and an endless routine are pending when the runtime closes; the
        // steps after it must run neither.
        Eval("UpdateBeat:Add(function() print('beat') end) WrapLuaCoroutine(function() while true do Yield() end end)");
        Lua.Close();
        Player.Step(2);
        Assert.False(Lua.IsOpen);
        Assert.DoesNotContain("beat", Player.LogLines());
        // After closing, CallFunction throws even for a built-in function, while DoFile just
        // returns null.
        Assert.Throws<LuaScriptError>(() => Lua.CallFunction("print"));
        Assert.Null(Lua.DoFile("anything"));
    }
}
