/*
 * Binds a list of components to one transform and keeps their activation in step with the
 * hierarchy. The constructor needs a current player and its main thread; it attaches a Transform,
 * hands the object to the scenes as a new root and then adds the requested components. Parent
 * links live in Transform, so active state, scene and searches up or down the tree are read
 * through it. SetActive stores the flag and RefreshActivationTree carries the change through
 * components and children, a walk Transform.SetParent also starts after a move. Lookups skip
 * components marked IsDestroyed that are still in the list.
 */
using System.Reflection;
using Engine.Frame;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// A scene object: a name, a tag, an active flag, a transform in the hierarchy and a list of components.
/// New objects are placed in the active scene (or in the scene being built).
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// The transform takes index 0 in the constructor, and ReplaceTransform relies on that when it
    /// overwrites the slot.
    /// </summary>
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", params Type[] components)
    {
        Name = name;
        var player = Player.RequireCurrent();
        player.AssertMainThread();
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        // Comes before the components are added, so that an Awake run by AddComponent meets an
        // object already handed to the scenes.
        player.Scenes.AddNewRoot(this);
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public Transform Transform { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recurses up the parents, so one inactive ancestor makes this false while ActiveSelf stays
    /// true.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>The scene of this object's root.</summary>
    public Scene? Scene => Transform.Root.GameObject.OwnerScene;

    /// <summary>
    /// Read from the root by Scene. Transform.SetParent sets it to null when the object goes under
    /// a parent.
    /// </summary>
    internal Scene? OwnerScene { get; set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>Finds an active object by name, or by a path of names separated by "/".</summary>
    public static GameObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Empty parts are dropped: "/A//B/" searches for A, then B, while "" and "/" leave no
        // parts and give null.
        var parts = name.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return null;
        }

        foreach (var root in Player.RequireCurrent().Scenes.AllObjects())
        {
            if (root.Name != parts[0] || !root.ActiveInHierarchy)
            {
                continue;
            }

            // With "A/B/C", an object named A is the start and Transform.Find looks for "B/C"
            // below it. A candidate lacking that path is passed over and the search goes on.
            var found = parts.Length == 1 ? root.Transform : root.Transform.Find(string.Join('/', parts.Skip(1)));
            // Transform.Find ignores active flags, so the end of the path is checked here; this
            // also covers inactive objects along the way.
            if (found != null && found.GameObject.ActiveInHierarchy)
            {
                return found.GameObject;
            }
        }

        return null;
    }

    /// <summary>The first active object with the tag.</summary>
    public static GameObject? FindWithTag(string tag) => FindGameObjectsWithTag(tag).FirstOrDefault();

    /// <summary>Every active object with the tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        Player.RequireCurrent().Scenes.AllObjects().Where(o => o.Tag == tag && o.ActiveInHierarchy).ToArray();

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        // Must be stored before the walk, because ActiveInHierarchy is computed from it.
        _activeSelf = value;
        RefreshActivationTree();
    }

    public T AddComponent<T>()
        where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type; Awake and OnEnable run at once when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type.FullName + " is not a concrete component type", nameof(type));
        }

        if (IsDestroyed)
        {
            throw new InvalidOperationException("cannot add " + type.Name + " to the destroyed object " + Name);
        }

        Player.RequireCurrent().AssertMainThread();
        // The recursive call adds a requirement's own requirements before it. GetComponent matches
        // derived types too, so a subclass already present satisfies the requirement.
        foreach (var required in type.GetCustomAttributes<RequireComponentAttribute>())
        {
            if (GetComponent(required.Required) == null)
            {
                AddComponent(required.Required);
            }
        }

        // A transform type swaps the existing transform instead of joining the list, which keeps
        // one live transform per object.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return ReplaceTransform(type);
        }

        // A non-public parameterless constructor is accepted; a type without a parameterless
        // constructor makes CreateInstance throw.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        if (component is Behaviour behaviour)
        {
            behaviour.OnAttached();
        }

        // Activation comes last, once the component is attached and listed, so code it triggers
        // can already find it with GetComponent.
        component.RefreshActivation();
        return component;
    }

    /// <summary>
    /// T may be an interface, as the constraint asks just for a reference type. The earliest match
    /// in list order wins.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type) => _components.FirstOrDefault(c => type.IsInstanceOfType(c) && !c.IsDestroyed);

    /// <summary>Finds a component by its type's short or full name.</summary>
    public Component? GetComponent(string typeName) =>
        _components.FirstOrDefault(c => !c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName));

    public T[] GetComponents<T>()
        where T : class
    {
        // Asked each time a graphic rebuilds its vertices: counted first, so the one array is all it allocates.
        var count = 0;
        foreach (var c in _components)
        {
            count += c is T && !c.IsDestroyed ? 1 : 0;
        }

        var result = new T[count];
        var at = 0;
        // This pass must use the same test as the count above, or the array would overflow or end
        // in nulls.
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                result[at++] = t;
            }
        }

        return result;
    }

    /// <summary>
    /// Gathers the matches of the whole subtree before taking the first, so it costs as much as
    /// GetComponentsInChildren.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        Collect(this, includeInactive, result);
        return result.ToArray();
    }

    /// <summary>
    /// Starts at this object and returns the nearest match, whether or not the objects passed are
    /// active.
    /// </summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    internal IReadOnlyList<Component> Components => _components;

    internal void RefreshActivationTree()
    {
        // Copies are walked here and below because activation can run component code that changes
        // these lists, and changing a List during foreach throws.
        foreach (var c in _components.ToArray())
        {
            c.RefreshActivation();
        }

        foreach (var child in Transform.Children.ToArray())
        {
            child.GameObject.RefreshActivationTree();
        }
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    private static void Collect<T>(GameObject go, bool includeInactive, List<T> result)
        where T : class
    {
        // Skipping the whole subtree loses nothing, since no descendant of an inactive object is
        // active in the hierarchy.
        if (!includeInactive && !go.ActiveInHierarchy)
        {
            return;
        }

        // An object's own components go in before those of its children, giving parent-first,
        // sibling-order results.
        result.AddRange(go.GetComponents<T>());
        foreach (var child in go.Transform.Children)
        {
            Collect(child.GameObject, includeInactive, result);
        }
    }

    private Transform ReplaceTransform(Type type)
    {
        // Asking for a plain Transform on an object that has a RectTransform returns the
        // RectTransform unchanged.
        if (type.IsInstanceOfType(Transform))
        {
            return Transform;
        }

        var replacement = (Transform)Activator.CreateInstance(type, nonPublic: true)!;
        replacement.Attach(this);
        // Takes over values, parent slot and children while the old transform still holds them;
        // then the old one is marked destroyed and replaced in the list and the property.
        replacement.TakeOver(Transform);
        Transform.IsDestroyed = true;
        _components[0] = replacement;
        Transform = replacement;
        return replacement;
    }
}
