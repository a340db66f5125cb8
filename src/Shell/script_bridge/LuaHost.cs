using System.Collections.Concurrent;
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
    // Classes do not change while the program runs; every Lua state shares the answers.
    private static readonly ConcurrentDictionary<(Type Type, bool Static), string> Traps = new();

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
    /// The call shapes the CLR bridge cannot make on <paramref name="target"/> (a class from import_type
    /// for its static methods, otherwise an object for its own): for each method name, the argument counts
    /// at which only a generic form takes the call, as "name:count,count;…". The bridge cannot give such
    /// a form its type argument, and its failure there would end the process, so the prelude refuses
    /// these calls with a Lua error instead.
    /// </summary>
    public string GenericTrapsOf(object? target) => target switch
    {
        null => string.Empty,
        ProxyType proxy => Traps.GetOrAdd((proxy.UnderlyingSystemType, true), FindGenericTraps),
        _ => Traps.GetOrAdd((target.GetType(), false), FindGenericTraps),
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

    private static string FindGenericTraps((Type Type, bool Static) key)
    {
        var flags = BindingFlags.Public | (key.Static ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance | BindingFlags.Static);
        var traps = new SortedDictionary<string, SortedSet<int>>(StringComparer.Ordinal);
        foreach (var group in key.Type.GetMethods(flags).GroupBy(m => m.Name))
        {
            var plain = group.Where(m => !m.IsGenericMethodDefinition).SelectMany(Arities).ToHashSet();
            foreach (var count in group.Where(m => m.IsGenericMethodDefinition).SelectMany(Arities).Where(c => !plain.Contains(c)))
            {
                (traps.TryGetValue(group.Key, out var set) ? set : traps[group.Key] = []).Add(count);
            }
        }

        return string.Join(";", traps.Select(t => t.Key + ":" + string.Join(",", t.Value)));
    }

    /// <summary>The argument counts a method accepts: its required parameters up to all of them.</summary>
    private static IEnumerable<int> Arities(MethodInfo method)
    {
        var parameters = method.GetParameters();
        var required = parameters.Count(p => !p.IsOptional && !p.IsDefined(typeof(ParamArrayAttribute)));
        return Enumerable.Range(required, parameters.Length - required + 1);
    }
}
