using System.Reflection;
using Engine.Frame;
using Engine.Logging;
using NLua;
using NLua.Exceptions;

namespace Shell.ScriptBridge;

/// <summary>
/// The functions the Lua prelude keeps for itself (logging, script lookup, routines, clocks). Scripts
/// never see this object: the prelude holds it in a local.
/// </summary>
internal sealed class LuaHost(LuaManager manager)
{
    private long _lastRoutineId;

    public bool DeploySearch { get; set; }

    public void Log(long level, string message)
    {
        switch (level)
        {
            case 0:
                Debug.Log(message);
                break;
            case 1:
                Debug.LogWarning(message);
                break;
            default:
                Debug.LogError(message);
                break;
        }
    }

    public string? FindScript(string name) => ScriptFolders.Find(name, DeploySearch);

    public string? ImportableName(string name) => ScriptBindings.ImportableName(name);

    /// <summary>Whether the registry key the bridge asks for names a type whose objects are opaque to scripts.</summary>
    public bool IsOpaqueType(string key) => key.Contains(", Version=", StringComparison.Ordinal) && ScriptBoundary.IsOpaque(key);

    public long NewRoutineId() => ++_lastRoutineId;

    public void StartRoutine(long id, string kind, object? value) => manager.StartLuaRoutine(id, kind, value);

    public void StopRoutine(long id) => manager.StopLuaRoutine(id);

    /// <summary>A Lua error value as text; a .NET failure raised through the bridge by its location and its own message.</summary>
    public string Describe(object? error) => error switch
    {
        LuaScriptException { IsNetException: true, InnerException: { } inner } e => e.Source.TrimEnd() + " " + (inner is TargetInvocationException { InnerException: { } cause } ? cause : inner).Message,
        Exception e => e.Message,
        _ => error?.ToString() ?? "nil",
    };

    /// <summary>
    /// The argument counts at which calls of <paramref name="target"/>'s methods (a class from import_type
    /// for its static methods, otherwise an object for its own) could reach a generic form, by method name
    /// (see <see cref="GenericCalls.TrapsOf"/>). The bridge's failure in a generic call would end the process,
    /// so the prelude refuses such calls with a Lua error or sends them to the plain form alone.
    /// </summary>
    public string GenericTrapsOf(object? target) => target switch
    {
        null => string.Empty,
        ProxyType proxy => GenericCalls.TrapsOf(proxy.UnderlyingSystemType, true),
        _ => GenericCalls.TrapsOf(target.GetType(), false),
    };

    /// <summary>
    /// Makes a call of <paramref name="name"/> of <paramref name="target"/> at an argument count where generic
    /// forms exist besides plain ones (see <see cref="GenericCalls.CallPlain"/>).
    /// </summary>
    public object?[]? CallPlain(object? target, string name, params object?[] args) => target switch
    {
        null => null,
        ProxyType proxy => GenericCalls.CallPlain(proxy.UnderlyingSystemType, null, name, args),
        _ => GenericCalls.CallPlain(target.GetType(), target, name, args),
    };

    /// <summary>
    /// Why a script may not write member <paramref name="name"/> of <paramref name="target"/> (a class from
    /// import_type for its statics, otherwise an object for its own), or null when the bridge may write it.
    /// </summary>
    public string? WriteRefusal(object? target, string name) => target switch
    {
        null => null,
        ProxyType proxy => ScriptBoundary.WriteRefusal(proxy.UnderlyingSystemType, true, name),
        _ => ScriptBoundary.WriteRefusal(target.GetType(), false, name),
    };

    public long NowMilliseconds() => Util.GetTime();
}
