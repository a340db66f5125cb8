using System.Collections.Concurrent;
using System.Reflection;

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
}
