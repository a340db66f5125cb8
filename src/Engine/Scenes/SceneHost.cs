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
    private readonly List<ISceneSource> _sources = [];
    private readonly List<Scene> _loaded = [];
    private readonly List<PendingLoad> _pending = [];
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

    public bool CanLoad(string name) => _builders.ContainsKey(name) || _sources.Any(s => s.Find(name) != null) || _providers.Any(p => p(name) != null);

    /// <summary>Loads a scene at the end of the current frame (a scene from a bundle is read then, on the main thread).</summary>
    public AsyncOperation Load(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new AsyncOperation();
        _pending.Add(new PendingLoad(name, mode, operation, null));
        return operation;
    }

    /// <summary>
    /// Loads a scene at the end of the first frame in which it is ready and its activation is allowed. A scene
    /// from a bundle is read and decoded off the main thread first. While <see cref="AsyncOperation.AllowSceneActivation"/>
    /// is false the operation holds at progress 0.9 and the scene is not built.
    /// </summary>
    public AsyncOperation LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var operation = new AsyncOperation();
        var prepare = _builders.ContainsKey(name) ? null : _sources.Select(s => s.Find(name)).FirstOrDefault(p => p != null);
        _pending.Add(new PendingLoad(name, mode, operation, prepare == null ? null : new Preparation(prepare)));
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

    internal void AddSource(ISceneSource source) => _sources.Add(source);

    internal void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>Builds the requested scenes that are ready and allowed, in request order; a scene built now may request more.</summary>
    internal void ProcessPendingLoads()
    {
        var index = 0;
        while (index < _pending.Count)
        {
            var load = _pending[index];
            if (load.Prepared is { IsDone: false })
            {
                index++;
                continue;
            }

            if (!load.Operation.AllowSceneActivation)
            {
                load.Operation.ReportProgress(0.9f);
                index++;
                continue;
            }

            _pending.RemoveAt(index);
            LoadNow(load);
            load.Operation.Complete();
            index = 0;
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

    private static Action<Scene>? Prepared(string name, Func<Action<Scene>> prepare)
    {
        try
        {
            return prepare();
        }
        catch (Exception e)
        {
            // Whatever went wrong reading the scene, the load fails with a logged error and the frame goes on.
            Debug.LogError("Scene '" + name + "' couldn't be loaded: " + e.Message);
            return null;
        }
    }

    private void LoadNow(PendingLoad load)
    {
        var (name, mode, _, prepared) = load;
        Action<Scene>? build;
        if (prepared != null)
        {
            build = Prepared(name, prepared.Result);
        }
        else if (_builders.TryGetValue(name, out var registered))
        {
            build = registered;
        }
        else if (_sources.Select(s => s.Find(name)).FirstOrDefault(p => p != null) is { } prepare)
        {
            build = Prepared(name, prepare);
        }
        else
        {
            build = _providers.Select(p => p(name)).FirstOrDefault(b => b != null);
            if (build == null)
            {
                Debug.LogError("Scene '" + name + "' couldn't be loaded because it has not been registered or is not in any loaded bundle");
            }
        }

        if (build == null)
        {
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

    private sealed record PendingLoad(string Name, LoadSceneMode Mode, AsyncOperation Operation, Preparation? Prepared);

    /// <summary>A scene preparation running on a pool thread; the main thread polls it once per frame.</summary>
    private sealed class Preparation
    {
        private Action<Scene>? _build;
        private Exception? _error;
        private volatile bool _done;

        public Preparation(Func<Action<Scene>> prepare)
        {
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try
                {
                    _build = prepare();
                }
                catch (Exception e)
                {
                    _error = e;
                }

                _done = true;
            });
        }

        public bool IsDone => _done;

        /// <summary>The builder, or the preparation's failure thrown again; only once <see cref="IsDone"/>.</summary>
        public Action<Scene> Result() => _error != null ? throw new InvalidDataException(_error.Message, _error) : _build!;
    }
}
