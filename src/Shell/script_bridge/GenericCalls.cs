using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Shell.ScriptBridge;

/// <summary>
/// Which calls from scripts would reach a generic .NET method. The CLR bridge takes a generic method like
/// any other overload and makes up its type arguments from the arguments' own types; a made-up type that
/// breaks the method's constraints (or a count that does not fit) throws inside the bridge's native frame
/// and ends the process. So no call from a script may ever reach a generic method: at an argument count
/// where only generic forms exist the call is refused, and where plain forms exist too the shell makes
/// the call to the plain form that takes the arguments, or refuses it when none does.
/// </summary>
internal static class GenericCalls
{
    // Classes do not change while the program runs; every Lua state shares the answers.
    private static readonly ConcurrentDictionary<(Type Type, bool Static), string> Traps = new();

    private static readonly ConcurrentDictionary<(Type Type, bool Static, string Name), (MethodInfo Method, ParameterInfo[] Parameters)[]> PlainForms = new();

    /// <summary>
    /// For each method name of <paramref name="type"/> (its statics when <paramref name="ofClass"/>, else
    /// its objects' methods) that has generic forms, the argument counts they take, as
    /// "name:count,count;…": a bare count has only generic forms, a count marked "+" has plain forms too.
    /// </summary>
    public static string TrapsOf(Type type, bool ofClass) => Traps.GetOrAdd((type, ofClass), FindTraps);

    /// <summary>
    /// Calls the first plain method <paramref name="name"/> of <paramref name="type"/> on <paramref name="target"/>
    /// (null for the class's static methods) that takes <paramref name="args"/> as the bridge hands them over, its
    /// optional parameters left out taking their defaults; null when only a generic form could take them,
    /// else the call's result as the one item of an array.
    /// </summary>
    public static object?[]? CallPlain(Type type, object? target, string name, object?[] args)
    {
        var forms = PlainForms.GetOrAdd((type, target == null, name), key =>
            Methods(key.Type, key.Static).Where(m => m.Name == key.Name && !m.IsGenericMethodDefinition).Select(m => (m, m.GetParameters())).ToArray());
        foreach (var (method, parameters) in forms.Where(f => Arities(f.Method).Contains(args.Length)))
        {
            if (args.Select((arg, i) => Takes(parameters[i].ParameterType, arg)).All(taken => taken))
            {
                var values = parameters.Select((p, i) => i < args.Length ? Converted(args[i], p.ParameterType) : Left(p)).ToArray();
                return [method.Invoke(method.IsStatic ? null : target, values)];
            }
        }

        return null;
    }

    private static MethodInfo[] Methods(Type type, bool ofClass) =>
        type.GetMethods(BindingFlags.Public | (ofClass ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance | BindingFlags.Static));

    // How the bridge hands Lua values to .NET: numbers as long or double, nil as null. A function would
    // need the bridge's own delegate making, so no plain form takes one here but a LuaFunction parameter.
    private static bool Takes(Type parameter, object? arg)
    {
        var type = Nullable.GetUnderlyingType(parameter) ?? parameter;
        return arg switch
        {
            _ when parameter.IsByRef => false,
            null => !parameter.IsValueType || type != parameter,
            _ when type == typeof(object) => true,
            long or double => type.IsEnum || type == typeof(decimal) || (type.IsPrimitive && type != typeof(bool) && type != typeof(char) && type != typeof(nint) && type != typeof(nuint)),
            _ => type.IsInstanceOfType(arg),
        };
    }

    // A parameter the call leaves out: an empty list for a params array, else its default.
    private static object? Left(ParameterInfo parameter) =>
        parameter.IsDefined(typeof(ParamArrayAttribute)) ? Array.CreateInstance(parameter.ParameterType.GetElementType()!, 0) : Type.Missing;

    private static object? Converted(object? arg, Type parameter)
    {
        var type = Nullable.GetUnderlyingType(parameter) ?? parameter;
        return arg switch
        {
            long or double when type.IsEnum => Enum.ToObject(type, Convert.ToInt64(arg, CultureInfo.InvariantCulture)),
            long or double when type != typeof(object) => Convert.ChangeType(arg, type, CultureInfo.InvariantCulture),
            _ => arg,
        };
    }

    private static string FindTraps((Type Type, bool Static) key)
    {
        var traps = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var group in Methods(key.Type, key.Static).GroupBy(m => m.Name))
        {
            var plain = group.Where(m => !m.IsGenericMethodDefinition).SelectMany(Arities).ToHashSet();
            foreach (var count in group.Where(m => m.IsGenericMethodDefinition).SelectMany(Arities).Distinct())
            {
                (traps.TryGetValue(group.Key, out var set) ? set : traps[group.Key] = new SortedSet<string>(StringComparer.Ordinal))
                    .Add(plain.Contains(count) ? count + "+" : count.ToString(CultureInfo.InvariantCulture));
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
