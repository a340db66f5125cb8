/*
 * Holds the ordered roots of one scene and keeps each root's OwnerScene in step with the list as
 * AddRoot and RemoveRoot change it.
 */
using Engine.Core;

namespace Engine.Scenes;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = [];

    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsLoaded { get; internal set; } = true;

    public int RootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.Where(EngineObject.IsAlive).ToArray();

    public override string ToString() => Name;

    internal IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        go.OwnerScene = this;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        _roots.Remove(go);
        if (go.OwnerScene == this)
        {
            go.OwnerScene = null;
        }
    }

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    /// <summary>
    /// The index counts positions after the object is taken out: with roots A, B, C, moving A to 5
    /// clamps to 2 and gives B, C, A. An object that isn't a root here is ignored.
    /// </summary>
    internal void MoveRoot(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }
}
