using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>
/// Finds component and configuration types by full or short name across the loaded assemblies. The types
/// are indexed by name once per assembly (only assemblies built on the engine can hold them), so a new
/// name costs a look-up, not a pass over every loaded type.
/// </summary>
public static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);
    private static readonly string EngineName = typeof(TypeRegistry).Assembly.GetName().Name!;
    private static readonly Lock IndexLock = new();
    private static readonly HashSet<Assembly> Indexed = [];
    private static readonly Dictionary<string, List<Type>> ByName = new(StringComparer.Ordinal);

    /// <summary>The type of that name deriving from <paramref name="baseType"/>, or null.</summary>
    public static Type? Find(string name, Type baseType)
    {
        var type = Cache.GetOrAdd(name + "|" + baseType.FullName, _ => Scan(name, baseType));
        return type;
    }

    private static Type? Scan(string name, Type baseType)
    {
        var matches = Named(name).Where(t => baseType.IsAssignableFrom(t)).ToList();
        var exact = matches.FirstOrDefault(t => t.FullName == name);
        if (exact != null)
        {
            return exact;
        }

        return matches.Count switch
        {
            1 => matches[0],
            0 => null,
            _ => throw new DocumentException("the type name '" + name + "' is ambiguous: " + string.Join(", ", matches.Select(t => t.FullName))),
        };
    }

    // The concrete types whose full or short name is that name, over every assembly loaded so far.
    private static Type[] Named(string name)
    {
        lock (IndexLock)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!assembly.IsDynamic && Indexed.Add(assembly) && BuildsOnEngine(assembly))
                {
                    foreach (var type in SafeTypes(assembly).Where(t => !t.IsAbstract))
                    {
                        Add(type.FullName ?? type.Name, type);
                        if (type.FullName != type.Name)
                        {
                            Add(type.Name, type);
                        }
                    }
                }
            }

            return ByName.TryGetValue(name, out var types) ? [.. types.Distinct()] : [];
        }
    }

    private static void Add(string name, Type type)
    {
        if (!ByName.TryGetValue(name, out var types))
        {
            ByName[name] = types = [];
        }

        types.Add(type);
    }

    // Types that derive from the engine's can only live in the engine or in an assembly that references it.
    private static bool BuildsOnEngine(Assembly assembly) =>
        assembly.GetName().Name == EngineName || assembly.GetReferencedAssemblies().Any(r => r.Name == EngineName);

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
