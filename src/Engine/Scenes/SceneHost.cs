using Engine.Core;
using Engine.Frame;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Scenes;

/// <summary>
/// The scenes of one player: the registry of buildable scenes, the loaded scenes, the scene of objects
/// that survive scene changes, and the loads requested during a frame (done at its end).
/// </summary>
public sealed class SceneHost
{
    private readonly Player _player;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Func<string, Action<Scene>?>> _providers = [];
    private readonly List<Scene> _loaded = [];
    private readonly List<(string Name, LoadSceneMode Mode, AsyncOperation Operation)> _pending = [];
    private Scene? _building;

    internal SceneHost(Player player)
    {
        _player = player;
        Persistent = new Scene("DontDestroyOnLoad");
        ActiveScene = new Scene("Untitled");
        _loaded.Add(ActiveScene);
    }

    /// <summary>Raised after a scene has been built, with the mode it was loaded in.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>Objects that survive scene changes live here.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>Registers a scene built by code.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    /// <summary>Adds a source of scenes (bundles, for example) consulted for names not registered by code.</summary>
    public void AddProvider(Func<string, Action<Scene>?> provider) => _providers.Add(provider);

    public bool CanLoad(string name) => _builders.ContainsKey(name) || _providers.Any(p => p(name) != null);

    /// <summary>Loads a scene at the end of the current frame.</summary>
    public AsyncOperation Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new AsyncOperation();
        _pending.Add((name, mode, operation));
        return operation;
    }

    public Scene? GetByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Every object of every loaded scene and of the persistent scene, parents before children.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var scene in _loaded.Append(Persistent).ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var go in Walk(root))
                {
                    yield return go;
                }
            }
        }
    }

    internal void AddNewRoot(GameObject go) => (_building ?? ActiveScene).AddRoot(go);

    internal void MoveToPersistent(GameObject root)
    {
        if (root.OwnerScene == Persistent)
        {
            return;
        }

        root.OwnerScene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    internal void ProcessPendingLoads()
    {
        while (_pending.Count > 0)
        {
            var (name, mode, operation) = _pending[0];
            _pending.RemoveAt(0);
            LoadNow(name, mode);
            operation.Complete();
        }
    }

    internal void Clear()
    {
        _pending.Clear();
        _loaded.Clear();
    }

    private static IEnumerable<GameObject> Walk(GameObject go)
    {
        if (!EngineObject.IsAlive(go))
        {
            yield break;
        }

        yield return go;
        foreach (var child in go.Transform.Children.ToArray())
        {
            foreach (var d in Walk(child.GameObject))
            {
                yield return d;
            }
        }
    }

    private void LoadNow(string name, LoadSceneMode mode)
    {
        var build = _builders.GetValueOrDefault(name) ?? _providers.Select(p => p(name)).FirstOrDefault(b => b != null);
        if (build == null)
        {
            Debug.LogError("Scene '" + name + "' couldn't be loaded because it has not been registered or is not in any loaded bundle");
            return;
        }

        if (mode == LoadSceneMode.Single)
        {
            foreach (var scene in _loaded.ToArray())
            {
                foreach (var root in scene.Roots.ToArray())
                {
                    _player.DestroyNow(root);
                }

                scene.IsLoaded = false;
            }

            _loaded.Clear();
        }

        var loaded = new Scene(name);
        _loaded.Add(loaded);
        if (mode == LoadSceneMode.Single)
        {
            ActiveScene = loaded;
        }

        var previous = _building;
        _building = loaded;
        try
        {
            build(loaded);
        }
        catch (Exception e)
        {
            Debug.LogError("Scene '" + name + "' failed to build: " + e.Message);
            Debug.LogException(e);
        }
        finally
        {
            _building = previous;
        }

        SceneLoaded?.Invoke(loaded, mode);
    }
}
