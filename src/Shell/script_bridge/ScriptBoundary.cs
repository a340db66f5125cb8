using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Shell.ScriptBridge;

/// <summary>
/// Which .NET objects scripts may look into. Scripts arrive over the air, so they get the shell's bindings
/// and nothing more: the CLR bridge offers every public member of every object a script holds, and a
/// type, an assembly, a reflected member or the bridge itself would hand out the whole machine
/// (<c>obj:GetType().Assembly:GetType("System.IO.File")</c>, a MethodInfo's Invoke, the Lua state's own
/// loaders). Objects of any other type than the open ones below reach Lua as opaque values: scripts can
/// hold them, print them, compare them and pass them back to the shell (a <c>typeof(...)</c> for
/// GetComponent), but no member of theirs can be read, written or called.
/// </summary>
internal static class ScriptBoundary
{
    // The base library's plain data that bindings hand out: collections, text, numbers, times, errors.
    // Not System.IO, System.Diagnostics, System.Threading, System.Runtime or System.Reflection.
    private static readonly HashSet<string> DataNamespaces =
    [
        "System", "System.Collections", "System.Collections.Generic", "System.Collections.ObjectModel", "System.Linq",
        "System.Text", "System.Globalization", "System.Numerics",
    ];

    private static readonly HashSet<Assembly> BaseLibrary =
    [
        typeof(object).Assembly, typeof(LinkedList<>).Assembly, typeof(Enumerable).Assembly,
    ];

    // Members of the System namespace that lead to code: types, the application domain (assembly
    // loading) and the runtime's handles of types, methods and fields.
    private static readonly HashSet<Type> Closed =
    [
        typeof(AppDomain), typeof(RuntimeTypeHandle), typeof(RuntimeMethodHandle), typeof(RuntimeFieldHandle), typeof(ModuleHandle),
    ];

    private static readonly ConcurrentDictionary<string, bool> ByName = new(StringComparer.Ordinal);

    // Classes do not change while the program runs: what of a class scripts may write is learnt once, for
    // its statics and for its objects' members.
    private static readonly ConcurrentDictionary<(Type Type, bool OfClass), Writes> WritesOf = new();

    private static readonly ConcurrentDictionary<Assembly, MethodInfo[]> ExtensionMethods = new();

    /// <summary>
    /// Whether objects of the type of that assembly-qualified name are opaque to scripts. A name that
    /// does not resolve (a type made at run time) is opaque; a name that is no type name at all is not
    /// asked about.
    /// </summary>
    public static bool IsOpaque(string assemblyQualifiedName) => ByName.GetOrAdd(assemblyQualifiedName, name =>
    {
        try
        {
            return Type.GetType(name, throwOnError: false) is not { } type || IsOpaque(type);
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            // An assembly that cannot be loaded: nothing of it is opened.
            return true;
        }
    });

    /// <summary>
    /// Why scripts may not write member <paramref name="name"/> of <paramref name="type"/> (a static one when
    /// <paramref name="ofClass"/>, else one of its objects'), or null when the bridge may make the write. The
    /// bridge writes a public property through any setter it has, non-public and init-only ones too, and a
    /// field even when it is read-only; so only public setters and writable fields are let through. It also
    /// keeps what it has read as a function under the member's name, and a write to such a name ends the
    /// process; so methods are refused too. A name that is no member at all is left to the bridge when an
    /// indexer of the object's takes it.
    /// </summary>
    public static string? WriteRefusal(Type type, bool ofClass, string name)
    {
        var writes = WritesOf.GetOrAdd((type, ofClass), FindWrites);
        if (writes.Refusals.TryGetValue(name, out var refusal))
        {
            return refusal;
        }

        return writes.Writable.Contains(name) || writes.Indexed ? null : Refusal(type, name, "it has no such field or property");
    }

    /// <summary>Whether objects of <paramref name="type"/> are opaque to scripts.</summary>
    public static bool IsOpaque(Type type) => !IsOpen(type);

    private static bool IsOpen(Type type)
    {
        if (ScriptBindings.Assemblies.Contains(type.Assembly))
        {
            return true;
        }

        // An error says what failed; what of it leads further (TargetSite) is opaque in its turn.
        // The bridge's event handle is how scripts subscribe: obj.SomeEvent:Add(f).
        if (typeof(Exception).IsAssignableFrom(type) || IsEventHandle(type))
        {
            return true;
        }

        return BaseLibrary.Contains(type.Assembly)
            && DataNamespaces.Contains(type.Namespace ?? string.Empty)
            && !typeof(Type).IsAssignableFrom(type)
            && !Closed.Contains(type);
    }

    // The bridge keeps the class internal, so it is known by name within the bridge's assembly.
    private static bool IsEventHandle(Type type) =>
        type.Assembly == typeof(NLua.Lua).Assembly && type.FullName == "NLua.Method.RegisterEventHandler";

    private static Writes FindWrites((Type Type, bool OfClass) key)
    {
        var (type, ofClass) = key;

        // The member the bridge writes is the first public one of that name of the written kind; a member
        // of the other kind or of a base class can still be in the bridge's cache from a read.
        var written = BindingFlags.Public | (ofClass ? BindingFlags.Static : BindingFlags.Instance);
        var members = type.GetMembers(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy)
            .Where(m => m is not ConstructorInfo)
            .Select(m => m.Name)
            .ToHashSet(StringComparer.Ordinal);
        var refusals = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in members)
        {
            if (WhyNotWritable(type.GetMember(name, written).FirstOrDefault(), ofClass) is { } reason)
            {
                refusals[name] = Refusal(type, name, reason);
            }
        }

        foreach (var name in FunctionNames(type).Where(n => !members.Contains(n)))
        {
            refusals.TryAdd(name, Refusal(type, name, "it is a method, no field or property"));
        }

        // Objects' other names go to their indexer, or to an array's element by number.
        var indexed = !ofClass && (type.IsArray || type.GetMember("set_Item", MemberTypes.Method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Length > 0);
        return new Writes(refusals.ToFrozenDictionary(StringComparer.Ordinal), members.Except(refusals.Keys).ToFrozenSet(StringComparer.Ordinal), indexed);
    }

    private static string Refusal(Type type, string name, string reason) =>
        "'" + name + "' of " + type.FullName + " cannot be written by scripts: " + reason;

    private static string? WhyNotWritable(MemberInfo? member, bool ofClass) => member switch
    {
        null => ofClass ? "it is no static field or property of this class" : "it is a static member",
        PropertyInfo { SetMethod: null } => "it has no setter",
        PropertyInfo { SetMethod: { IsPublic: false } } => "its setter is not public",
        PropertyInfo { SetMethod: { } setter } when setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit)) =>
            "it is set only when the object is made",
        PropertyInfo => null,
        FieldInfo { IsInitOnly: true } or FieldInfo { IsLiteral: true } => "it is read-only",
        FieldInfo => null,
        MethodInfo => "it is a method, no field or property",
        _ => "it is no field or property",
    };

    // Names the bridge answers with a function when no public member has them: explicit interface
    // implementations, and extension methods of the class's own assembly and of those the bridge searches.
    private static IEnumerable<string> FunctionNames(Type type)
    {
        var explicitImplementations = type.GetMethods(BindingFlags.NonPublic | BindingFlags.Instance)
            .Where(m => m.IsPrivate && m.IsVirtual && m.IsFinal);
        var extensions = BaseLibrary.Concat(ScriptBindings.Assemblies).Append(type.Assembly).Distinct()
            .SelectMany(a => ExtensionMethods.GetOrAdd(a, FindExtensionMethods))
            .Where(m => Extends(m, type));
        return explicitImplementations.Concat(extensions).Select(m => m.Name);
    }

    private static MethodInfo[] FindExtensionMethods(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        return types.OfType<Type>()
            .Where(t => t.IsPublic)
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.IsDefined(typeof(ExtensionAttribute), false) && m.GetParameters().Length > 0)
            .ToArray();
    }

    private static bool Extends(MethodInfo extension, Type type)
    {
        var receiver = extension.GetParameters()[0].ParameterType;
        return receiver == type || type.IsSubclassOf(receiver) || type.GetInterfaces().Contains(receiver);
    }

    /// <summary>What scripts may write of a class, or of its objects.</summary>
    private sealed record Writes(FrozenDictionary<string, string> Refusals, FrozenSet<string> Writable, bool Indexed);
}
