using System.Diagnostics;
using System.Globalization;
using Engine.Core;
using Engine.Testing;
using Engine.UI;
using KeraLua;
using Shell.Frame;
using Shell.ScriptBridge;

// Script bridge benchmark, in one run against the raw Lua call. (1) A frame of 5,000 LuaBehaviour
// objects with "Update" enabled: time per Lua call, against the same Lua function called 5,000 times
// through KeraLua's lua_pcall on a stored registry reference; the figure is the median of the paired
// ratios of many rounds, so a busy machine slows both sides alike. (2) One AddClick handler invoked
// 100,000 times through the button's click event: managed bytes allocated per call, after enough warm-up
// calls that the runtime's recompilation of the hot methods is over (it allocates once on this thread).
const int Objects = 5_000;
const int Rounds = 41;
const int Clicks = 100_000;
const int Warm = 50_000;
const double RatioGoal = 1.5;
const double AllocationGoal = 0;

using var player = new HeadlessPlayer();
var host = new GameObject("LuaHost");
var lua = host.AddComponent<LuaManager>();
lua.InitStart();
AppFacade.Instance.AddManager(ManagerName.Lua, lua);

// The same work on both sides: a table method that counts its calls.
var make = (NLua.LuaFunction)lua.Lua!.DoString("""
    return function()
      local t = { n = 0 }
      function t.Update(self) self.n = self.n + 1 end
      return t
    end
    """)[0];

for (var i = 0; i < Objects; i++)
{
    var behaviour = new GameObject("b" + i).AddComponent<LuaBehaviour>();
    behaviour.luaTable = (NLua.LuaTable)make.Call()[0];
    behaviour.ForceAwake();
    behaviour.IsUpdateEnabled = true;
}

// The peer: each object's table and its Update function held by reference, called with lua_pcall.
var state = lua.Lua.State;
var pairs = new (int Function, int Table)[Objects];
for (var i = 0; i < Objects; i++)
{
    using var table = (NLua.LuaTable)make.Call()[0];
    using var update = (NLua.LuaFunction)table["Update"];
    lua.Lua.Push(update);
    var function = state.Ref(LuaRegistry.Index);
    lua.Lua.Push(table);
    pairs[i] = (function, state.Ref(LuaRegistry.Index));
}

void Raw()
{
    foreach (var (function, table) in pairs)
    {
        state.RawGetInteger(LuaRegistry.Index, function);
        state.RawGetInteger(LuaRegistry.Index, table);
        if (state.PCall(1, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(state.ToString(-1));
        }
    }
}

player.Step(5);
Raw();
var ratios = new List<double>();
var oursPerCall = new List<double>();
var rawPerCall = new List<double>();
for (var round = 0; round < Rounds; round++)
{
    var clock = Stopwatch.StartNew();
    player.Step();
    var ours = clock.Elapsed.TotalNanoseconds / Objects;
    clock.Restart();
    Raw();
    var raw = clock.Elapsed.TotalNanoseconds / Objects;
    oursPerCall.Add(ours);
    rawPerCall.Add(raw);
    ratios.Add(ours / raw);
}

var ratio = Median(ratios);
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "LuaBehaviour Update, a frame of {0} objects: {1:0} ns per call, raw lua_pcall on a stored reference {2:0} ns; median of {3} paired ratios {4:0.00} (goal: at most {5:0.0})",
    Objects, Median(oursPerCall), Median(rawPerCall), Rounds, ratio, RatioGoal));

// One bound button clicked through its event, as the event system does.
var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
var button = new GameObject("Button").AddComponent<Button>();
var count = (NLua.LuaFunction)lua.Lua.DoString("clicks = 0 return function(go) clicks = clicks + 1 end")[0];
panel.AddClick(button.GameObject, count);
for (var i = 0; i < Warm; i++)
{
    button.OnClick.Invoke();
}

var before = GC.GetAllocatedBytesForCurrentThread();
for (var i = 0; i < Clicks; i++)
{
    button.OnClick.Invoke();
}

var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
var perClick = (double)allocated / Clicks;
var counted = Convert.ToInt64(lua.Lua["clicks"], CultureInfo.InvariantCulture);
Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
    "AddClick handler, {0} clicks ({1} reached Lua): {2} managed bytes allocated in all, {3:0.#####} per call (goal: {4})",
    Clicks, counted - Warm, allocated, perClick, AllocationGoal));

var missed = ratio > RatioGoal || perClick > AllocationGoal || counted != Clicks + Warm;
Console.WriteLine(missed ? "goal missed" : "goals met");
return missed ? 1 : 0;

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}
