using Engine.Logging;
using Engine.Serialization;
using NLua;
using Shell.Frame;

namespace Shell.ScriptBridge;

/// <summary>
/// Makes its own Lua object from the script class named in the scene (<see cref="LuaClassName"/>, looked
/// up through the module "app/config/ModulesName"), hands it the objects and texts configured beside it,
/// and forwards "Awake", "OnEnable", "Start", "OnDisable" and "OnDestroy" to it. Without a class name a
/// script gives it a table with <see cref="Init(LuaTable)"/>. The object is released when it is destroyed.
/// </summary>
[LuaApi]
public sealed class LuaBehaviourNew : Base
{
    /// <summary>The Lua module whose table maps a class name + "_M" to the module that holds the class.</summary>
    public const string LuaModulesName = "app/config/ModulesName";

    private LuaTable? _luaObject;

    /// <summary>Scene objects set as fields of the Lua object, in order.</summary>
    public List<Injection> Objects { get; set; } = [];

    /// <summary>Texts set as fields of the Lua object after <see cref="Objects"/>, in order.</summary>
    public List<Params> Params { get; set; } = [];

    /// <summary>The script class to make the Lua object from; empty when a script calls <see cref="Init(LuaTable)"/>.</summary>
    public string LuaClassName { get; set; } = string.Empty;

    /// <summary>The Lua object that receives the events, or null.</summary>
    [NotSerialized]
    public LuaTable? LuaObject => _luaObject;

    /// <summary>Makes the Lua object of <see cref="LuaClassName"/>, hands it the configured values and calls its "Awake".</summary>
    public void Init()
    {
        var lua = LuaManager.Find();
        LuaTable? made = null;
        try
        {
            made = lua?.NewObject(LuaModulesName, LuaClassName);
        }
        catch (LuaScriptError e)
        {
            Debug.LogError("LuaBehaviourNew " + Name + " class " + LuaClassName + ": " + e.Message);
        }

        if (made == null)
        {
            Debug.LogError("Create Lua Class Failed");
            return;
        }

        Adopt(made);
    }

    /// <summary>Takes <paramref name="luaTable"/> as the Lua object, hands it the configured values and calls its "Awake".</summary>
    public void Init(LuaTable luaTable)
    {
        ArgumentNullException.ThrowIfNull(luaTable);
        Adopt(luaTable);
    }

    protected override void Awake()
    {
        if (LuaClassName.Length > 0)
        {
            Init();
        }
    }

    protected override void OnEnable() => CallLuaFunction("OnEnable");

    protected override void Start() => CallLuaFunction("Start");

    protected override void OnDisable() => CallLuaFunction("OnDisable");

    protected override void OnDestroy()
    {
        CallLuaFunction("OnDestroy");
        _luaObject?.Dispose();
        _luaObject = null;
    }

    private void Adopt(LuaTable luaObject)
    {
        if (!ReferenceEquals(_luaObject, luaObject))
        {
            _luaObject?.Dispose();
        }

        _luaObject = luaObject;
        var lua = LuaManager.Find();
        try
        {
            foreach (var injection in Objects)
            {
                lua?.SetField(luaObject, injection.name, injection.value);
            }

            foreach (var param in Params)
            {
                lua?.SetField(luaObject, param.name, param.value);
            }
        }
        catch (LuaScriptError e)
        {
            Debug.LogError("LuaBehaviourNew " + Name + " fields: " + e.Message);
        }

        CallLuaFunction("Awake", GameObject);
    }

    /// <summary>Calls the object's function of that name with the object (and <paramref name="args"/>) when it has one.</summary>
    private void CallLuaFunction(string name, params object?[] args)
    {
        var lua = LuaManager.Find();
        if (_luaObject == null || lua == null)
        {
            return;
        }

        try
        {
            lua.CallMethod(_luaObject, name, args);
        }
        catch (LuaScriptError e)
        {
            Debug.LogError("LuaBehaviourNew " + Name + " " + name + ": " + e.Message);
        }
    }
}
