using System.Collections.Concurrent;

namespace Engine.Serialization;

/// <summary>Finds component and configuration types by full or short name across the loaded assemblies.</summary>
public static class TypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    /// <summary>The type of that name deriving from <paramref name="baseType"/>, or null.</summary>
    public static Type? Find(string name, Type baseType)
    {
        var type = Cache.GetOrAdd(name + "|" + baseType.FullName, _ => Scan(name, baseType));
        return type;
    }

    private static Type? Scan(string name, Type baseType)
    {
        var matches = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic)
            .SelectMany(SafeTypes)
            .Where(t => !t.IsAbstract && baseType.IsAssignableFrom(t) && (t.FullName == name || t.Name == name))
            .ToList();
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

    private static IEnumerable<Type> SafeTypes(System.Reflection.Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (System.Reflection.ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
