using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using KeraLua;
using NLua;
using Shell.Frame;
using Shell.PlatformServices;
using LuaFunction = NLua.LuaFunction;
using NativeFunction = KeraLua.LuaFunction;

namespace Shell.ScriptBridge;

/// <summary>
/// Hosts the Lua runtime: one Lua 5.4 state with the native modules the scripts expect ("cjson", "bit",
/// "mime.core", "clock"), the wait helpers bridged to engine routines, and calls of global functions by
/// dotted name. A Lua error is logged with its traceback and never takes the shell down. Scripts are
/// downloaded code and run inside a boundary: the standard libraries without processes, native code,
/// files outside the shell's bindings, the debug library or bytecode (the prelude), and .NET only
/// through the shell's bindings (<see cref="ScriptBoundary"/>).
/// </summary>
[LuaApi]
public sealed class LuaManager : Manager
{
    private readonly Dictionary<long, Coroutine> _routines = [];
    private readonly List<LuaCallback> _held = [];

    // The native functions handed to Lua; kept here so the collector never frees a delegate Lua still calls.
    private readonly List<NativeFunction> _natives = [];
    private NLua.Lua? _lua;
    private LuaHost? _host;
    private LuaFunction? _call;
    private LuaFunction? _invoke;
    private LuaFunction? _run;
    private LuaFunction? _step;
    private LuaFunction? _bind;
    private LuaFunction? _update;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _fixedUpdate;
    private LuaFunction? _functionField;
    private LuaFunction? _callMethod;
    private LuaFunction? _setField;
    private LuaFunction? _newObject;

    // The registry slot of the prelude's error handler, for calls made straight on the Lua stack.
    private int _reportRef;

    // The state under the bridge, kept: the bridge's accessor costs more than the call it leads to.
    private KeraLua.Lua? _state;
    private LuaLooper? _looper;

    // The "Update" calls of the Lua-bound components, in one list so that a frame's calls run back to back
    // on the Lua stack. An entry whose function is 0 was removed during the pass and goes after it.
    private readonly List<(int Function, int Table, LuaBehaviour Owner)> _behaviourUpdates = [];
    private bool _updating;

    internal enum BeatKind
    {
        Update,
        LateUpdate,
        FixedUpdate,
    }

    /// <summary>The Lua state exists (from creation until <see cref="Close"/>).</summary>
    public bool IsOpen => _lua != null;

    /// <summary><see cref="InitStart"/> has run: the bindings are in and the beats run.</summary>
    public bool IsStarted => _looper != null;

    /// <summary>The Lua state, for the script bridge's components; null once closed.</summary>
    public NLua.Lua? Lua => _lua;

    /// <summary>Adds the "lua_deploy" search path, binds the script-facing classes and starts the per-frame looper.</summary>
    public void InitStart()
    {
        if (_lua == null || _host == null || _bind == null)
        {
            Debug.LogError("LuaManager InitStart: the Lua runtime is not open");
            return;
        }

        if (IsStarted)
        {
            return;
        }

        _host.DeploySearch = true;
        foreach (var (name, type) in ScriptBindings.Globals)
        {
            var result = _bind.Call(name, type.FullName);
            if (result.Length < 1 || result[0] is not true)
            {
                Debug.LogError("LuaManager could not bind " + name + ": " + (result.Length > 1 ? result[1] : "unknown error"));
            }
        }

        _looper = GameObject.AddComponent<LuaLooper>();
        _looper.Attach(this);
        ScriptCallbacks.Install(Hold);
    }

    /// <summary>
    /// Runs the script of that relative name ("Logic/Game") from the first folder that has it. A missing
    /// script or one that fails is logged with the reason; the results, or null when it did not run.
    /// </summary>
    public object?[]? DoFile(string fileName)
    {
        if (_lua == null || _host == null || _run == null)
        {
            Debug.LogError("LuaManager DoFile " + fileName + ": the Lua runtime is not open");
            return null;
        }

        var path = ScriptFolders.Find(fileName, _host.DeploySearch);
        if (path == null)
        {
            Debug.LogError("LuaManager DoFile: no script \"" + fileName + "\" in " + string.Join(", ", ScriptFolders.Roots().Select(r => r + ScriptFolders.LuaFolder)));
            return null;
        }

        var result = _run.Call(path);
        if (result.Length > 0 && result[0] is true)
        {
            return result[1..];
        }

        Debug.LogError("LuaManager DoFile " + fileName + ": " + (result.Length > 1 ? result[1] : "unknown error"));
        return null;
    }

    /// <summary>
    /// Calls the global function of that dotted name ("Game.OnInitOK") and returns its results. A Lua
    /// error, a name that is not a function, or a closed runtime raise <see cref="LuaScriptError"/>.
    /// </summary>
    public object?[] CallFunction(string funcName, params object?[] args)
    {
        if (_call == null)
        {
            throw new LuaScriptError("Lua function '" + funcName + "' called while the Lua runtime is closed");
        }

        return Results(_call.Call([funcName, .. args]));
    }

    /// <summary>
    /// Keeps a script's function for <paramref name="owner"/>, released once the owner is destroyed (by
    /// the next late step) or when the runtime closes. Null when there is no function or the runtime is closed.
    /// </summary>
    public LuaCallback? Hold(Component owner, LuaFunction? function)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (function == null)
        {
            return null;
        }

        if (_call == null)
        {
            function.Dispose();
            return null;
        }

        var callback = new LuaCallback(this, owner, function);
        _held.Add(callback);
        return callback;
    }

    /// <summary>The Lua manager registered with the facade while it is alive, or null.</summary>
    internal static LuaManager? Find()
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        return IsAlive(lua) ? lua : null;
    }

    /// <summary>
    /// Runs a full collection of the Lua heap, after handing back the registry slots of the bridge's Lua
    /// values that the managed collector has finalized (the bridge frees them only when it next loads a chunk).
    /// </summary>
    public void LuaGC()
    {
        if (_lua == null)
        {
            return;
        }

        using (_lua.LoadString("return", "=collect"))
        {
        }

        _state!.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>Ends every Lua routine, releases every Lua reference the manager holds and closes the state.</summary>
    public void Close()
    {
        foreach (var routine in _routines.Values)
        {
            StopCoroutine(routine);
        }

        _routines.Clear();
        _behaviourUpdates.Clear();
        foreach (var callback in _held.ToArray())
        {
            callback.Dispose();
        }

        if (IsAlive(_looper))
        {
            Destroy(_looper);
        }

        _looper = null;
        foreach (var f in new[] { _call, _invoke, _run, _step, _bind, _update, _lateUpdate, _fixedUpdate, _functionField, _callMethod, _setField, _newObject })
        {
            f?.Dispose();
        }

        _call = _invoke = _run = _step = _bind = _update = _lateUpdate = _fixedUpdate = _functionField = _callMethod = _setField = _newObject = null;
        _reportRef = 0;
        ScriptCallbacks.Install(null);
        _lua?.Dispose();
        _lua = null;
        _state = null;
        _host = null;
        _natives.Clear();
    }

    /// <summary>Calls a held function through the guarded caller, so that a failure carries its traceback.</summary>
    internal object?[] Invoke(LuaFunction function, object?[] args)
    {
        if (_invoke == null)
        {
            throw new LuaScriptError("a Lua callback was called while the Lua runtime is closed");
        }

        return Results(_invoke.Call([function, .. args]));
    }

    /// <summary>The function in field <paramref name="name"/> of the table (metatables honoured), or null.</summary>
    internal LuaFunction? FunctionField(LuaTable table, string name) =>
        Invoke(_functionField ?? throw Closed(), [table, name]) is [LuaFunction f, ..] ? f : null;

    /// <summary>Calls obj[name](obj, args…) when that field is a function; a Lua error raises <see cref="LuaScriptError"/>.</summary>
    internal void CallMethod(LuaTable obj, string name, params object?[] args) => Invoke(_callMethod ?? throw Closed(), [obj, name, .. args]);

    /// <summary>Sets t[name] = value (metatables honoured); a Lua error raises <see cref="LuaScriptError"/>.</summary>
    internal void SetField(LuaTable table, string name, object? value) => Invoke(_setField ?? throw Closed(), [table, name, value]);

    /// <summary>
    /// A new object of the script class <paramref name="className"/>, made by the "new" function of the
    /// module that the table of <paramref name="modulesName"/> names for it; null when "new" gave no table.
    /// A missing module or a failing "new" raises <see cref="LuaScriptError"/>.
    /// </summary>
    internal LuaTable? NewObject(string modulesName, string className) =>
        Invoke(_newObject ?? throw Closed(), [modulesName, className]) is [LuaTable t, ..] ? t : null;

    /// <summary>
    /// Keeps a Lua value (a table, a function, a .NET object as Lua sees it) in the registry and returns its
    /// slot, for calls made without the bridge; 0 when the runtime is closed. <see cref="Unpin"/> frees it.
    /// </summary>
    internal int Pin(object value)
    {
        if (_lua == null)
        {
            return 0;
        }

        _lua.Push(value);
        return _state!.Ref(LuaRegistry.Index);
    }

    /// <summary>Frees a slot of <see cref="Pin"/> (0 does nothing).</summary>
    internal void Unpin(int slot)
    {
        if (slot != 0)
        {
            _state?.Unref(LuaRegistry.Index, slot);
        }
    }

    /// <summary>
    /// Calls the pinned function with up to two pinned arguments (0 for none) straight on the Lua stack:
    /// no argument arrays, no results, nothing allocated unless it fails. False, with the message and
    /// traceback, when it raised.
    /// </summary>
    internal bool CallPinned(int function, int arg1, int arg2, out string? error)
    {
        error = null;
        var state = _state;
        if (state == null || function == 0)
        {
            return true;
        }

        var top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, _reportRef);
        state.RawGetInteger(LuaRegistry.Index, function);
        var count = 0;
        foreach (var arg in (ReadOnlySpan<int>)[arg1, arg2])
        {
            if (arg != 0)
            {
                state.RawGetInteger(LuaRegistry.Index, arg);
                count++;
            }
        }

        if (state.PCall(count, 0, top + 1) != LuaStatus.OK)
        {
            error = state.ToString(-1, false) ?? "unknown error";
            state.SetTop(top);
            return false;
        }

        state.SetTop(top);
        return true;
    }

    /// <summary>Calls <paramref name="function"/>(<paramref name="table"/>) each frame for <paramref name="owner"/> until <see cref="UnlistUpdate"/>.</summary>
    internal void ListUpdate(LuaBehaviour owner, int function, int table) => _behaviourUpdates.Add((function, table, owner));

    /// <summary>Stops the frame calls of <paramref name="owner"/>.</summary>
    internal void UnlistUpdate(LuaBehaviour owner)
    {
        var index = _behaviourUpdates.FindIndex(e => ReferenceEquals(e.Owner, owner) && e.Function != 0);
        if (index < 0)
        {
            return;
        }

        if (_updating)
        {
            _behaviourUpdates[index] = (0, 0, owner);
        }
        else
        {
            _behaviourUpdates.RemoveAt(index);
        }
    }

    internal void Release(LuaCallback callback, LuaFunction function)
    {
        _held.Remove(callback);
        function.Dispose();
    }

    internal void Beat(BeatKind kind, float delta, float unscaled)
    {
        var f = kind switch
        {
            BeatKind.Update => _update,
            BeatKind.LateUpdate => _lateUpdate,
            _ => _fixedUpdate,
        };
        if (f == null)
        {
            return;
        }

        try
        {
            f.Call(delta, unscaled);
        }
        catch (Exception e)
        {
            Debug.LogError("LuaManager " + kind + " beat: " + e.Message);
        }
    }

    internal void StartLuaRoutine(long id, string kind, object? value)
    {
        if (IsAlive(this) && GameObject.ActiveInHierarchy)
        {
            _routines[id] = StartCoroutine(Drive(id, kind, value));
        }
    }

    internal void StopLuaRoutine(long id)
    {
        if (_routines.Remove(id, out var routine))
        {
            StopCoroutine(routine);
        }
    }

    protected override void Awake() => Open();

    /// <summary>The frame's "Update" of every Lua-bound component that has it enabled, in the order they were enabled.</summary>
    protected override void Update()
    {
        var state = _state;
        if (state == null || _behaviourUpdates.Count == 0)
        {
            return;
        }

        // The error handler goes on the stack once for the whole pass: each call is then two registry
        // reads and a protected call, as a bare call of a stored function is.
        _updating = true;
        var top = state.GetTop();
        state.RawGetInteger(LuaRegistry.Index, _reportRef);
        var count = _behaviourUpdates.Count;
        for (var i = 0; i < count && _state != null; i++)
        {
            var (function, table, owner) = _behaviourUpdates[i];
            if (function == 0)
            {
                continue;
            }

            state.RawGetInteger(LuaRegistry.Index, function);
            state.RawGetInteger(LuaRegistry.Index, table);
            if (state.PCall(1, 0, -3) != LuaStatus.OK)
            {
                var error = state.ToString(-1, false) ?? "unknown error";
                state.Pop(1);
                Debug.LogError(owner.UpdateWhat + ": " + error);
            }
        }

        if (_state != null)
        {
            state.SetTop(top);
        }

        _updating = false;
        _behaviourUpdates.RemoveAll(static e => e.Function == 0);
    }

    /// <summary>Releases the functions of owners destroyed during this frame.</summary>
    protected override void LateUpdate()
    {
        for (var i = _held.Count - 1; i >= 0; i--)
        {
            if (!IsAlive(_held[i].Owner))
            {
                _held[i].Dispose();
            }
        }
    }

    protected override void OnDestroy() => Close();

    private static object? WaitFor(string kind, object? value) => kind switch
    {
        "seconds" => new WaitForSeconds(Convert.ToSingle(value ?? 0f, System.Globalization.CultureInfo.InvariantCulture)),
        "fixed" => new WaitForFixedUpdate(),
        "endframe" => new WaitForEndOfFrame(),
        "instruction" when value is YieldInstruction or CustomYieldInstruction or AsyncOperation or IEnumerator or Coroutine => value,
        _ => null,
    };

    /// <summary>The results of a guarded call (true, results…), or its failure (false, message) raised.</summary>
    private static object?[] Results(object?[] result)
    {
        if (result.Length > 0 && result[0] is true)
        {
            return result[1..];
        }

        throw new LuaScriptError(result.Length > 1 ? result[1]?.ToString() ?? "unknown error" : "unknown error");
    }

    private static LuaScriptError Closed() => new("the Lua runtime is closed");

    private static string ReadPreludeFile(string name)
    {
        using var stream = typeof(LuaManager).Assembly.GetManifestResourceStream("Shell.Lua." + name)
            ?? throw new InvalidOperationException("the shell's Lua file " + name + " is missing from the assembly");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Resumes a Lua routine after each wait it asks for, until it ends, fails or is stopped.</summary>
    private IEnumerator Drive(long id, string kind, object? value)
    {
        while (true)
        {
            yield return WaitFor(kind, value);
            if (_step == null)
            {
                yield break;
            }

            object?[] result;
            try
            {
                result = _step.Call(id);
            }
            catch (Exception e)
            {
                Debug.LogError("Lua routine error: " + e.Message);
                _routines.Remove(id);
                yield break;
            }

            if (result.Length > 0 && result[0] is "yield")
            {
                kind = result.Length > 1 ? result[1] as string ?? "frame" : "frame";
                value = result.Length > 2 ? result[2] : null;
                continue;
            }

            if (result.Length > 1 && result[0] is "error")
            {
                Debug.LogError("Lua routine error: " + result[1]);
            }

            _routines.Remove(id);
            yield break;
        }
    }

    private void Open()
    {
        try
        {
            // Calls the CLR bridge makes itself (Lua functions handed to .NET as delegates) then report
            // their Lua traceback too.
            _lua = new NLua.Lua { UseTraceback = true };
            _host = new LuaHost(this);
            var state = _state = _lua.State;

            // Lua strings are bytes; the shell and the scripts exchange text as UTF-8.
            state.Encoding = System.Text.Encoding.UTF8;
            var json = new LuaJson();
            state.NewTable();
            SetNative(state, "encode", json.Encode);
            SetNative(state, "decode", json.Decode);
            SetNative(state, "b64", LuaMime.B64);
            SetNative(state, "unb64", LuaMime.UnB64);
            state.PushLightUserData(IntPtr.Zero);
            state.SetField(-2, "null");
            state.PushLightUserData(LuaJson.EmptyArray);
            state.SetField(-2, "empty_array");
            state.NewTable();
            json.SetEmptyArrayMetatable(state);
            state.SetField(-2, "empty_array_mt");
            state.SetGlobal("__shell_natives");
            using var natives = _lua.GetTable("__shell_natives");
            _lua["__shell_natives"] = null;
            using (var bit = _lua.LoadString(ReadPreludeFile("bit.lua"), "=bit"))
            {
                natives["bit"] = bit;
            }

            natives["assemblies"] = string.Join(";", ScriptBindings.Assemblies.Concat(ScriptBindings.Values.Select(t => t.Assembly)).Distinct().Select(a => a.GetName().Name));
            using var prelude = _lua.LoadString(ReadPreludeFile("prelude.lua"), "=prelude");
            var result = prelude.Call(_host, natives);
            using var runtime = result.Length > 0 ? result[0] as LuaTable : null;
            if (runtime == null)
            {
                throw new InvalidOperationException("the prelude returned no runtime table");
            }

            _call = (LuaFunction)runtime["call"];
            _invoke = (LuaFunction)runtime["invoke"];
            _run = (LuaFunction)runtime["run"];
            _step = (LuaFunction)runtime["step"];
            _bind = (LuaFunction)runtime["bind"];
            _update = (LuaFunction)runtime["update"];
            _lateUpdate = (LuaFunction)runtime["late_update"];
            _fixedUpdate = (LuaFunction)runtime["fixed_update"];
            _functionField = (LuaFunction)runtime["function_field"];
            _callMethod = (LuaFunction)runtime["call_method"];
            _setField = (LuaFunction)runtime["set_field"];
            _newObject = (LuaFunction)runtime["new_object"];
            using (var report = (LuaFunction)runtime["report"])
            {
                _reportRef = Pin(report);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("LuaManager could not open the Lua runtime: " + e.Message);
            Close();
        }
    }

    private void SetNative(KeraLua.Lua state, string name, NativeFunction function)
    {
        _natives.Add(function);
        state.PushCFunction(function);
        state.SetField(-2, name);
    }
}
