/*
 * Lists by reflection the members of a type that documents carry, and reads or writes them on a
 * live object. ObjectDocument writes through Of and Get, and fills objects through Find and Set.
 * Read works out the list when a type is first asked for, and later calls get the cached array.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Assets;
using Engine.Core;

namespace Engine.Serialization;

/// <summary>
/// A public field or read-write property that documents and copies carry. Members of the engine's base
/// classes are left out, except a behaviour's enabled flag and a transform's local values.
/// </summary>
public sealed class SerializedMember
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> Cache = new();
    private static readonly Type[] OpaqueBases = [typeof(EngineObject), typeof(Component), typeof(Asset), typeof(ConfigAsset)];
    private readonly PropertyInfo? _property;
    private readonly FieldInfo? _field;

    private SerializedMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    private SerializedMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public string Name { get; }

    public Type Type { get; }

    /// <summary>
    /// Threads racing on a new type may both run Read, but one array is stored and returned to
    /// both.
    /// </summary>
    public static IReadOnlyList<SerializedMember> Of(Type type) => Cache.GetOrAdd(type, Read);

    /// <summary>
    /// An exact match wins over one that differs only in case: with members speed and Speed each
    /// name finds its own, while SPEED gives the first listed. Null means no match.
    /// </summary>
    public static SerializedMember? Find(Type type, string name) =>
        Of(type).FirstOrDefault(m => m.Name == name) ?? Of(type).FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));

    public object? Get(object target) => _property != null ? _property.GetValue(target) : _field!.GetValue(target);

    /// <summary>
    /// An exception thrown by a property setter arrives wrapped in TargetInvocationException, which
    /// ObjectDocument unwraps to report the cause.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (_property != null)
        {
            _property.SetValue(target, value);
        }
        else
        {
            _field!.SetValue(target, value);
        }
    }

    private static SerializedMember[] Read(Type type)
    {
        var members = new List<SerializedMember>();
        var hierarchy = new Stack<Type>();
        // Stops at the first opaque base, so that base and everything above it add nothing.
        for (var t = type; t != null && !OpaqueBases.Contains(t); t = t.BaseType)
        {
            hierarchy.Push(t);
        }

        // Base classes first, so that a document lists inherited settings before the subclass's own.
        foreach (var level in hierarchy)
        {
            foreach (var p in level.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // An override's getter differs from its base definition, so a virtual property is
                // listed once, at the level that first declares it.
                if (p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true
                    && p.GetMethod.GetBaseDefinition() == p.GetMethod && Usable(p, p.PropertyType) && IsSerialized(type, p.Name))
                {
                    members.Add(new SerializedMember(p));
                }
            }

            foreach (var f in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (!f.IsInitOnly && Usable(f, f.FieldType))
                {
                    members.Add(new SerializedMember(f));
                }
            }
        }

        return members.ToArray();
    }

    private static bool Usable(MemberInfo member, Type type) =>
        !typeof(Delegate).IsAssignableFrom(type) && member.GetCustomAttribute<NotSerializedAttribute>() == null;

    /// <summary>
    /// Read lists the base declaration and not the override, so an attribute on the override is
    /// seen only by looking the name up from the owner.
    /// </summary>
    private static bool IsSerialized(Type owner, string name)
    {
        // An override marked as derived in a subclass (a rectangle transform's local position) is skipped.
        var mostDerived = owner.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        return mostDerived?.GetCustomAttribute<NotSerializedAttribute>() == null;
    }
}
