/*
 * Two tables of Lua snippets drive two theories, and a change to the bindings has to satisfy both.
 * Escapes run under pcall with file paths set as globals; each must raise an error and leave the
 * files on disk as they were. Allowed chunks run as they are and must return true. As only a
 * raised error counts as a refusal, attempts whose refusal may show as nil are wrapped in assert.
 */
namespace Shell.Tests.Lua;

/// <summary>
/// Downloaded scripts run with the shell's bindings only: each way out that Lua 5.4 and the CLR bridge
/// would offer fails, and what the game's scripts use keeps working.
/// </summary>
public sealed class ScriptBoundaryTests : LuaTestBase
{
    // Each attempt, given its way, would write the file MARKER, change SOURCE, or reach what could (a
    // process, native code, System.IO.File, the Lua state's own library loader). OUTSIDE is a Lua file
    // outside the script folders.
    public static TheoryData<string, string> Escapes => new()
    {
        { "os.execute", "os.execute('touch ' .. MARKER)" },
        { "io.popen", "io.popen('touch ' .. MARKER):close()" },
        { "io.open", "io.open(MARKER, 'w'):close()" },
        { "os.rename", "assert(os.rename(SOURCE, MARKER))" },
        { "os.remove", "assert(os.remove(SOURCE))" },
        { "os.tmpname", "os.tmpname()" },
        { "os.getenv", "assert(os.getenv('PATH'))" },
        { "os.exit", "os.exit(0)" },
        { "package.loadlib", "assert(package.loadlib('libc.so.6', '*'))" },
        { "package.searchpath", "assert(package.searchpath('passwd', '/etc/?'))" },
        { "require of a native module", "package.cpath = LUA_LIBRARY require('io').open(MARKER, 'w'):close()" },
        { "debug.getregistry", "debug.getregistry()" },
        { "debug.getupvalue", "for i = 1, 10 do local n, v = debug.getupvalue(import_type, i) if n == 'raw_import' then v('System.IO.File').WriteAllText(MARKER, 'x') end end" },
        { "debug.sethook", "debug.sethook(function() end, 'l')" },
        { "binary chunk", "load(string.dump(function() ESCAPED = true end))() assert(ESCAPED)" },
        { "binary chunk asked for", "load(string.dump(function() ESCAPED = true end), 'x', 'b')() assert(ESCAPED)" },
        { "loadfile outside the script folders", "assert(loadfile(OUTSIDE))" },
        { "dofile outside the script folders", "dofile(OUTSIDE)" },
        { "luanet", "luanet.import_type('System.IO.File').WriteAllText(MARKER, 'x')" },
        { "import", "import('System.IO')" },
        { "CLRPackage", "CLRPackage('System.IO', 'System.IO')" },
        { "import_type of a base library class", "import_type('System.IO.File').WriteAllText(MARKER, 'x')" },
        { "typeof of a base library class", "typeof('System.Diagnostics.Process')" },
        { "reflection from typeof", "assert(typeof('Engine.UI.Image').Assembly)" },
        { "reflection from GetType", "assert(typeof('Engine.UI.Image'):GetType().Assembly:GetType('System.IO.File'))" },
        { "reflection from an object", "assert(GameObject('probe'):GetType():GetMethod('Find'))" },
        { "reflection from a bound collection", "assert(import_type('Shell.ScriptBridge.ScriptBindings').Globals:get_Item('Util').Assembly)" },
        { "the Lua state behind the manager", "GameObject.Find('LuaHost'):GetComponent('LuaManager').Lua.State:OpenLibs() io.open(MARKER, 'w'):close()" },
        { "the CLR package of the Lua state", "GameObject.Find('LuaHost'):GetComponent('LuaManager').Lua:LoadCLRPackage()" },
        { "a bridge metatable", "assert(getmetatable(GameObject('probe')).__newindex)" },
        { "the bound globals changed", "import_type('Shell.ScriptBridge.ScriptBindings').Globals:Remove('Util')" },
        { "the deployment settings replaced", "local s = import_type('Shell.Frame.DeploymentSettings') s.Current = s.Current" },
        { "the deployment settings changed", "local s = import_type('Shell.Frame.DeploymentSettings').Current s.UpdatePublicKey = s.UpdatePublicKey" },
        { "the running player replaced", "local P = import_type('Engine.Frame.Player') P.Current = P.Current" },
        { "a class's private setter", "local G = import_type('Shell.Frame.Boot.GameManager') G.initialize = G.initialize" },
        { "an object's private setter", "local p = import_type('Engine.Frame.Player').Current p.IsPaused = p.IsPaused" },
        { "an object's read-only field", "local f = GameObject('f'):AddComponent(typeof('Shell.PlatformServices.FirebaseManager')) f.defaults = f.defaults" },
        { "a class's read-only field", "local L = import_type('Shell.Transfer.Loom') L.maxThreads = L.maxThreads" },
        { "an object's method once read", "local g = GameObject('probe') g.SetActive = g.SetActive" },
        { "a class's method once read", "GameObject.Find = GameObject.Find" },
    };

    /// <summary>
    /// Each chunk must return the boolean true itself, so its checks are joined into one
    /// expression. A chunk that changes a value of a class, such as HostToLua.UserId, puts the old
    /// value back before it returns, because that value does not belong to an object the chunk
    /// made.
    /// </summary>
    public static TheoryData<string, string> Allowed => new()
    {
        { "typeof of an engine class finds components", "local go = GameObject('img') go:AddComponent(typeof('Engine.UI.Image')) return go:GetComponent(typeof('Engine.UI.Image')) ~= nil" },
        { "an opaque type prints", "return tostring(GameObject('probe'):GetType()):find('Engine.Core.GameObject', 1, true) == 1" },
        { "a bound collection", "return import_type('Shell.ScriptBridge.ScriptBindings').Globals.Count > 10" },
        { "a .NET error's message", "local ok, err = pcall(GameObject.Find, nil, 1, 2) return not ok and err.Message:find('Invalid arguments') ~= nil" },
        { "time and date", "return os.time() > 0 and os.clock() >= 0 and os.date('!%Y', 0) == '1970' and os.difftime(2, 1) == 1" },
        { "tracebacks", "return debug.traceback('here'):find('stack traceback', 1, true) ~= nil" },
        { "text chunks", "return load('return 1 + 1')() == 2 and load('return x', 'env', 't', { x = 5 })() == 5" },
        { "script files by name", "return dofile('Boundary/Value') == 42 and loadfile('Boundary/Value.lua')() == 42" },
        { "modules", "return require('cjson').encode({ 1 }) == '[1]' and require('Boundary/Value') == 42" },
        { "an object's public setters", "local g = GameObject('probe') g.Layer = 5 g.Tag = 'Player' return g.Layer == 5 and g.Tag == 'Player'" },
        { "a component's public field", "local f = GameObject('f'):AddComponent(typeof('Shell.PlatformServices.FirebaseManager')) f.fetchDeltaTime = 30 return f.fetchDeltaTime == 30" },
        { "a class's public setter", "local old = HostToLua.UserId HostToLua.UserId = old + 1 local now = HostToLua.UserId HostToLua.UserId = old return now == old + 1" },
        { "a dictionary's indexer", "local d = GameObject('f'):AddComponent(typeof('Shell.PlatformServices.FirebaseManager')).defaults d.volume = 3 return d:get_Item('volume') == 3" },
        { "table and string metatables", "local mt = {} return getmetatable(setmetatable({}, mt)) == mt and getmetatable('').__index == string" },
    };

    /// <summary>
    /// The first value of a row only names the case in failure messages; the second is the Lua that
    /// runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void AWayOutOfTheBindingsFails(string way, string attempt)
    {
        // Not created here, so its existence after the run shows that an attempt wrote to disk.
        var marker = Path.Combine(ContentPath, "escaped");
        var source = Path.Combine(ContentPath, "source");
        File.WriteAllText(source, "kept");
        var outside = Path.Combine(ContentPath, "outside.lua");
        // Valid Lua, so loadfile and dofile cannot fail on its syntax, only on where it lies.
        File.WriteAllText(outside, "return true");
        // A package.cpath without a question mark names this one file for whichever module is
        // asked for. A stock Lua library exports luaopen_io, so a working native loader would hand
        // back the real io module from it.
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "liblua54.so");
        // The paths become globals first, then the attempt runs inside a function under pcall,
        // which turns a raised error into ok = false. tostring makes the error readable even when
        // it is a .NET exception object. Run is used because both results are needed, and Eval
        // would drop the second.
        var result = Run(
            "MARKER, SOURCE, OUTSIDE, LUA_LIBRARY = " + string.Join(", ", new[] { marker, source, outside, library }.Select(LuaString)) + " "
            + "local ok, err = pcall(function() " + attempt + " end) "
            + "return ok, tostring(err)");

        // A syntax error in an attempt stops the whole chunk from loading, before pcall can run.
        // This reports it as a broken test case, so it is not taken for a refused escape.
        Assert.True(result != null, "the chunk failed: " + string.Join(" | ", Errors()));
        Assert.False((bool)result[0]!, way + " worked: " + result[1]);
        // An attempt can raise an error after it has already written, so the raised error alone
        // does not prove that nothing happened.
        Assert.False(File.Exists(marker), way + " wrote a file");
        // Catches a rename, removal or overwrite: the read throws if the file has gone, and the
        // comparison fails if its text changed.
        Assert.Equal("kept", File.ReadAllText(source));
    }

    [Theory]
    [MemberData(nameof(Allowed))]
    public void WhatScriptsUseStillWorks(string what, string chunk)
    {
        // Written before the chunk runs because the rows on script files and modules load
        // Boundary/Value and expect 42 from it.
        WritePackaged("Boundary/Value.lua", "return 42");
        // The pattern accepts the boolean true only; nil, false or a number fails with the case's
        // name and the logged errors.
        Assert.True(Eval(chunk) is true, what + " failed: " + string.Join(" | ", Errors()));
    }

    /// <summary>
    /// Makes a single-quoted Lua literal. Backslashes are doubled before quotes are escaped: a'b
    /// becomes 'a\'b'. In the other order the backslash added for the quote would itself be
    /// doubled, and the quote would end the literal early. Without the doubling, a path holding \t
    /// would reach Lua with a tab in it.
    /// </summary>
    private static string LuaString(string text) => "'" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("'", "\\'", StringComparison.Ordinal) + "'";
}
