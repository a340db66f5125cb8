using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Logging;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>
/// The process-wide cache of open bundles. A bundle opens after the bundles its manifest entry names, each
/// request holds it once, and the last release closes it (destroying what was loaded from it) and then
/// releases its dependencies. Requests for a bundle that is already opening share the task in flight.
/// A task records the source it was asked with, so requests with different sources do not share tasks.
/// </summary>
[LuaApi]
public static class BundleManager
{
    private static readonly List<BundleTask> Cache = [];
    private static readonly List<BundleTask> Taskes = [];
    private static AssetBundleManifest? _manifest;

    static BundleManager() => ProcessState.OnReset(() =>
    {
        Cache.Clear();
        Taskes.Clear();
        _manifest = null;
    });

    /// <summary>The build's manifest, or null before <see cref="Init"/> and once destroyed with its bundle.</summary>
    public static AssetBundleManifest? manifest
    {
        get => EngineObject.IsAlive(_manifest) ? _manifest : null;
        set => _manifest = value;
    }

    public static int cacheCount => Cache.Count;

    public static int taskCount => Taskes.Count;

    /// <summary>The finished tasks, in the order they finished.</summary>
    internal static IReadOnlyList<BundleTask> cached => Cache;

    /// <summary>The tasks in flight, dependencies ahead of the bundles that need them.</summary>
    internal static IReadOnlyList<BundleTask> inFlight => Taskes;

    /// <summary>Loads the manifest asset from the bundle <paramref name="manifestName"/>, which then stays cached with one hold.</summary>
    public static void Init(string manifestName) =>
        manifest = AssetManager.Load(manifestName, AssetBundleManifest.AssetName, typeof(AssetBundleManifest), LoadSource.Auto) as AssetBundleManifest;

    /// <summary>Steps the tasks in flight; the ones done move to the cache in request order.</summary>
    public static void Update()
    {
        var done = new List<BundleTask>();
        foreach (var task in Taskes.ToArray())
        {
            task.Update();
            if (task.isDone)
            {
                done.Add(task);
            }
        }

        foreach (var task in done)
        {
            Taskes.Remove(task);
            if (task.error.Length == 0)
            {
                Cache.Add(task);
            }
        }
    }

    /// <summary>Opens the bundle now, its dependencies first; finishes a task in flight for it at once.</summary>
    public static LoadTaskR LoadTask(string path, LoadSource source)
    {
        if (FindCache(path, source) is { } cachedTask)
        {
            cachedTask.referenceCount++;
            return new LoadTaskR(cachedTask);
        }

        var dependencies = DirectDependencies(path).Select(d => LoadTask(d, source)).ToArray();
        var task = FindLoadTask(path, source);
        if (task != null)
        {
            task.referenceCount++;
            Taskes.Remove(task);
        }
        else
        {
            task = new BundleTask(path, source, null);
        }

        task.path = path;
        task.FinishNow(() => LoadManager.LoadAssetBundle(path, source));
        task.SetDependencies(dependencies.Length > 0 ? dependencies : null);
        task.Update();
        Cache.Add(task);
        return new LoadTaskR(task);
    }

    /// <summary>Starts opening the bundle and its dependencies off the main thread; shares a task in flight or a cached one.</summary>
    public static LoadTaskR LoadAsync(string path, LoadSource source)
    {
        if ((FindCache(path, source) ?? FindLoadTask(path, source)) is { } shared)
        {
            shared.referenceCount++;
            return new LoadTaskR(shared);
        }

        var dependencies = DirectDependencies(path).Select(d => LoadAsync(d, source)).ToArray();
        var task = new BundleTask(path, source, LoadManager.LoadAssetBundleAsync(path, source));
        task.SetDependencies(dependencies.Length > 0 ? dependencies : null);
        Taskes.Add(task);
        return new LoadTaskR(task);
    }

    public static BundleTask? FindCache(string path, LoadSource source) => Cache.FirstOrDefault(t => t.PathEquals(path, source));

    public static BundleTask? FindLoadTask(string path, LoadSource source) => Taskes.FirstOrDefault(t => t.PathEquals(path, source));

    /// <summary>Releases one hold on a finished bundle; the last one closes it with its assets and releases its dependencies.</summary>
    public static void UnloadAssetBundles(string path, LoadSource source)
    {
        if (FindCache(path, source) is not { } task || task.referenceCount-- != 1)
        {
            return;
        }

        Debug.Log("Release bundle: " + task.path);
        task.ReleaseBundleAssets();
        Cache.Remove(task);
        foreach (var dependency in DirectDependencies(path))
        {
            UnloadAssetBundles(dependency, source);
        }
    }

    /// <summary>Drops every bundle task; with <paramref name="unloadAsset"/> the assets loaded from the bundles are destroyed too.</summary>
    public static void UnloadAllAssetBundles(bool unloadAsset)
    {
        foreach (var task in Cache)
        {
            if (unloadAsset)
            {
                task.ReleaseBundleAssets();
            }
            else
            {
                task.Destroy();
            }
        }

        Cache.Clear();
        foreach (var task in Taskes)
        {
            task.Destroy();
        }

        Taskes.Clear();
    }

    /// <summary>The manifest's direct dependencies of a bundle; none without a manifest.</summary>
    internal static string[] DirectDependencies(string path) => manifest?.GetDirectDependencies(path) ?? [];
}
