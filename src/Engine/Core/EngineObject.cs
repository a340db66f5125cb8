using Engine.Frame;
using Engine.Assets;
using Engine.Serialization;

namespace Engine.Core;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. A destroyed object stays a
/// valid C# reference; <see cref="IsAlive(EngineObject?)"/> is the one null-safe liveness check.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    /// <summary>The object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is not null and has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is { IsDestroyed: false };

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            Player.RequireCurrent().MarkForDestruction(obj!);
        }
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            Player.RequireCurrent().DestroyNow(obj!);
        }
    }

    /// <summary>Keeps a scene object (or a component's object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (IsAlive(go))
        {
            Player.RequireCurrent().Scenes.MoveToPersistent(go!.Transform.Root.GameObject);
        }
    }

    /// <summary>Copies a scene object and its children, optionally under a parent.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = ObjectCloner.Clone(original, parent);
        if (worldPositionStays && parent != null)
        {
            copy.Transform.Position = original.Transform.Position;
            copy.Transform.Rotation = original.Transform.Rotation;
        }

        return copy;
    }

    /// <summary>Builds a new scene object tree from a template, optionally under a parent; null (and a logged error) for a bad template.</summary>
    public static GameObject? Instantiate(Prefab template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return template.Instantiate(parent);
    }

    /// <summary>Copies the object that holds <paramref name="original"/> and returns the matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        var copy = Instantiate(original.GameObject, parent);
        var index = Array.IndexOf(original.GameObject.GetComponents<Component>(), original);
        return (T)copy.GetComponents<Component>()[index];
    }

    /// <summary>The first live, active component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public static T? FindObjectOfType<T>()
        where T : Component => Player.RequireCurrent().Scenes.AllObjects()
            .Where(go => go.ActiveInHierarchy)
            .Select(go => go.GetComponent<T>())
            .FirstOrDefault(c => c != null);

    /// <summary>Every live component of type <typeparamref name="T"/> on active objects in the loaded scenes.</summary>
    public static T[] FindObjectsOfType<T>()
        where T : Component => Player.RequireCurrent().Scenes.AllObjects()
            .Where(go => go.ActiveInHierarchy)
            .SelectMany(go => go.GetComponents<T>())
            .ToArray();

    public override string ToString() => Name + " (" + GetType().Name + ")";

    /// <summary>Runs once when the object is destroyed, before it is marked dead.</summary>
    internal virtual void DestroyCore()
    {
        IsDestroyed = true;
    }
}
