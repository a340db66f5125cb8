using Engine.Core;
using Engine.Serialization;
using Engine.UI;
using NLua;
using Shell.Frame;

namespace Shell.ScriptBridge;

/// <summary>
/// Gives a scene object behaviour from a Lua table that a script assigns: after <see cref="ForceAwake"/>
/// the table's "Awake", "Start", "Update" (while <see cref="IsUpdateEnabled"/>) and "OnDestroy" receive the
/// object's life events, with the table as their first argument; buttons bound with <see cref="AddClick"/>
/// call their Lua function with the button's object. Every Lua reference it holds, the click bindings
/// included, is released when it is destroyed.
/// </summary>
[LuaApi]
public sealed class LuaBehaviour : View
{
    private readonly Dictionary<string, ClickBinding> _buttons = [];
    private LuaTable? _luaTable;
    private LuaReference? _table;
    private LuaReference? _self;
    private LuaReference? _awakeFunc;
    private LuaReference? _startFunc;
    private LuaReference? _updateFunc;
    private LuaReference? _destroyFunc;
    private bool _isUpdateEnabled;
    private bool _started;

    // The runtime that calls this component's "Update" each frame, while it does.
    private LuaManager? _listedWith;

    /// <summary>Whether "Update" is called each frame; false at creation.</summary>
    public bool IsUpdateEnabled
    {
        get => _isUpdateEnabled;
        set
        {
            _isUpdateEnabled = value;
            RefreshUpdate();
        }
    }

    /// <summary>Kept for scripts that set it; fixed steps are not forwarded.</summary>
    public bool IsFixedUpdateEnabled { get; set; }

    /// <summary>Kept for scripts that set it; late steps are not forwarded.</summary>
    public bool IsLateUpdateEnabled { get; set; }

    /// <summary>The Lua table that receives the events; a new one takes effect at the next <see cref="ForceAwake"/>.</summary>
    [NotSerialized]
    public LuaTable? luaTable
    {
        get => _luaTable;
        set
        {
            ReleaseTable();
            _luaTable = value;
            _table = LuaReference.Pin(LuaManager.Find(), value);
        }
    }

    /// <summary>Names of the buttons bound now.</summary>
    public IReadOnlyCollection<string> BoundButtons => _buttons.Keys;

    /// <summary>Fetches "Awake", "Start", "Update" and "OnDestroy" from the table and calls "Awake"(table, object); nothing without a table.</summary>
    public void ForceAwake()
    {
        var lua = LuaManager.Find();
        if (_luaTable == null || _table == null || lua == null)
        {
            return;
        }

        ReleaseFunctions();
        _awakeFunc = Fetch(lua, "Awake");
        _startFunc = Fetch(lua, "Start");
        _updateFunc = Fetch(lua, "Update");
        _destroyFunc = Fetch(lua, "OnDestroy");
        _self ??= LuaReference.Pin(lua, GameObject);
        UpdateWhat = What("Update");
        RefreshUpdate();
        _awakeFunc?.Call(_table, _self, What("Awake"));
    }

    /// <summary>
    /// Binds the click of the button on <paramref name="go"/> to <paramref name="luafunc"/>, called with
    /// <paramref name="go"/>. Nothing happens when either is missing; a second binding of the same object
    /// name, or an object without a button, is an error for the caller.
    /// </summary>
    public void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (go == null || luafunc == null)
        {
            return;
        }

        using (luafunc)
        {
            if (_buttons.ContainsKey(go.Name))
            {
                throw new ArgumentException("AddClick: a button named \"" + go.Name + "\" is already bound on " + Name);
            }

            var button = go.GetComponent<Button>() ?? throw new ArgumentException("AddClick: \"" + go.Name + "\" has no Button");
            var binding = new ClickBinding(LuaReference.Pin(LuaManager.Find(), luafunc), LuaReference.Pin(LuaManager.Find(), go), "LuaBehaviour " + Name + " click of " + go.Name);
            _buttons.Add(go.Name, binding);
            button.OnClick.AddListener(binding.Invoke);
        }
    }

    /// <summary>Releases the function bound to the button of that object's name; a later click calls nothing.</summary>
    public void RemoveClick(GameObject? go)
    {
        if (go != null && _buttons.Remove(go.Name, out var binding))
        {
            binding.Dispose();
        }
    }

    /// <summary>Releases every bound function; later clicks call nothing.</summary>
    public void ClearClick()
    {
        foreach (var binding in _buttons.Values)
        {
            binding.Dispose();
        }

        _buttons.Clear();
    }

    /// <summary>What a failing "Update" is logged under.</summary>
    internal string UpdateWhat { get; private set; } = string.Empty;

    protected override void Start()
    {
        _started = true;
        _startFunc?.Call(_table, null, What("Start"));
        RefreshUpdate();
    }

    protected override void OnEnable() => RefreshUpdate();

    protected override void OnDisable() => RefreshUpdate();

    protected override void OnDestroy()
    {
        _destroyFunc?.Call(_table, null, What("OnDestroy"));
        ReleaseFunctions();
        ReleaseTable();
        ClearClick();
        _self?.Dispose();
        _self = null;
    }

    private LuaReference? Fetch(LuaManager lua, string name)
    {
        try
        {
            using var function = lua.FunctionField(_luaTable!, name);
            return LuaReference.Pin(lua, function);
        }
        catch (LuaScriptError e)
        {
            Engine.Logging.Debug.LogError(What(name) + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Lists the "Update" call with the runtime while it is due (started, active and enabled, the flag set,
    /// a function fetched) and takes it off the list otherwise; the runtime then calls them all in one pass.
    /// </summary>
    private void RefreshUpdate()
    {
        var due = _started && IsActiveAndEnabled && !IsDestroyed && _isUpdateEnabled && _updateFunc is { IsAlive: true } && _table is { IsAlive: true };
        if (due == (_listedWith != null))
        {
            return;
        }

        if (due)
        {
            _listedWith = LuaManager.Find();
            _listedWith?.ListUpdate(this, _updateFunc!.Slot, _table!.Slot);
        }
        else
        {
            _listedWith!.UnlistUpdate(this);
            _listedWith = null;
        }
    }

    private string What(string name) => "LuaBehaviour " + Name + " " + name;

    private void ReleaseFunctions()
    {
        foreach (var f in new[] { _awakeFunc, _startFunc, _updateFunc, _destroyFunc })
        {
            f?.Dispose();
        }

        _awakeFunc = _startFunc = _updateFunc = _destroyFunc = null;
        RefreshUpdate();
    }

    private void ReleaseTable()
    {
        _table?.Dispose();
        _table = null;
        RefreshUpdate();
        _luaTable?.Dispose();
        _luaTable = null;
    }

    /// <summary>One button's Lua function and the object it is called with; after release a click calls nothing.</summary>
    private sealed class ClickBinding(LuaReference? function, LuaReference? button, string what) : IDisposable
    {
        public void Invoke() => function?.Call(button, null, what);

        public void Dispose()
        {
            function?.Dispose();
            button?.Dispose();
        }
    }
}
