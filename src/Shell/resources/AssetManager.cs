using System.Globalization;
using Engine.Assets;
using Engine.Assets.Bundles;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>
/// Takes single assets out of bundles, at once or step by step each frame. Every request holds its bundle once
/// (<see cref="BundleManager"/>); finished tasks leave the list, so there is no cache of assets.
/// </summary>
[LuaApi]
public static class AssetManager
{
    private static readonly List<AssetTask> Taskes = [];

    static AssetManager() => ProcessState.OnReset(Taskes.Clear);

    /// <summary>The asset tasks in flight.</summary>
    public static IReadOnlyList<AssetTask> taskes => Taskes;

    public static int taskCount => Taskes.Count;

    /// <summary>The asset, or null (reported).</summary>
    public static Asset? Load(string path, string name, Type? assetType = null, LoadSource source = LoadSource.Auto) =>
        LoadTask(path, name, assetType, source)?.resource as Asset;

    /// <summary>The asset as <typeparamref name="T"/>, or null; an asset of another type is an error.</summary>
    public static T? Load<T>(string path, string name, LoadSource source = LoadSource.Auto)
        where T : Asset => Load(path, name, typeof(T), source) switch
        {
            null => null,
            T asset => asset,
            var other => throw new InvalidCastException(path + "/" + name + " is a " + other.GetType().Name + ", not a " + typeof(T).Name),
        };

    /// <summary>A handle on a finished task with the asset loaded now, or null (reported) when there is none.</summary>
    public static LoadTaskR? LoadTask(string path, string name, Type? assetType = null, LoadSource source = LoadSource.Auto)
    {
        path = BundlePaths.CheckPathExtension(path);
        var handle = BundleManager.LoadTask(path, source);
        var asset = handle.task is BundleTask { bundle: { } bundle } && AssetTask.AssetName(bundle, name) is { } assetName
            ? bundle.LoadAsset(assetName, assetType ?? typeof(Asset))
            : null;
        if (asset == null)
        {
            ResourceFaults.Report(string.Format(CultureInfo.InvariantCulture, "AssetManager LoadTask asset is null, path: {0}, name: {1}", path, name));
            return null;
        }

        var task = FindLoadTask(path, name, source) ?? new AssetTask(path, name, source);
        task.resource = asset;
        task.OnFinish();
        task.bundleTask = handle;
        return new LoadTaskR(task);
    }

    /// <summary>A handle on the task that loads the asset over the next frames; shares a task in flight for the same asset.</summary>
    public static LoadTaskR LoadAsync(string path, string name, Type? assetType = null, LoadSource source = LoadSource.Auto)
    {
        path = BundlePaths.CheckPathExtension(path);
        if (FindLoadTask(path, name, source) is { } shared)
        {
            return new LoadTaskR(shared);
        }

        var handle = BundleManager.LoadAsync(path, source);
        var task = new AssetTask(path, name, handle.source) { bundleTask = handle, resourceType = assetType };
        Taskes.Add(task);
        return new LoadTaskR(task);
    }

    public static AssetTask? FindLoadTask(string path, string name, LoadSource source) => Taskes.FirstOrDefault(t => t.PathEquals(path, name, source));

    /// <summary>Steps every task, last to first, and drops the ones done.</summary>
    public static void Update() => TaskLists.StepFromLast(Taskes);
}
