using Shell.Frame;

namespace Shell.Resources;

/// <summary>Opens scenes that live in bundles, at once or step by step each frame with their activation held.</summary>
[LuaApi]
public static class SceneLoadManger
{
    private static readonly List<SceneTask> Taskes = [];

    static SceneLoadManger() => ProcessState.OnReset(Taskes.Clear);

    /// <summary>The scene tasks in flight.</summary>
    public static IReadOnlyList<SceneTask> taskes => Taskes;

    public static int taskCount => Taskes.Count;

    /// <summary>
    /// Opens the bundle now and loads the scene, replacing the open scenes unless <paramref name="isAdditive"/>.
    /// A bundle that is missing or has no such scene finishes the task with that error and loads nothing.
    /// </summary>
    public static LoadTaskR LoadScene(string path, string name, bool isAdditive, LoadSource source)
    {
        path = BundlePaths.CheckPathExtension(path);
        var handle = BundleManager.LoadTask(path, source);
        var task = FindLoadTask(path, name, source) ?? new SceneTask(path, name, isAdditive, source);
        task.bundleTask = handle;
        if (task.MissingScene(handle) is { } missing)
        {
            ResourceFaults.Report("SceneLoadManger LoadScene " + path + " " + name + ": " + missing);
            task.Finish(missing);
        }
        else
        {
            task.LoadNow();
        }

        return new LoadTaskR(task);
    }

    /// <summary>A handle on the task that loads the scene over the next frames; it reports done at 0.9, the scene waiting for <see cref="LoadTaskR.SetAllowSceneActivation"/>.</summary>
    public static LoadTaskR LoadSceneAsync(string path, string name, bool isAdditive, LoadSource source)
    {
        path = BundlePaths.CheckPathExtension(path);
        if (FindLoadTask(path, name, source) is { } shared)
        {
            return new LoadTaskR(shared);
        }

        var handle = BundleManager.LoadAsync(path, source);
        var task = new SceneTask(path, name, isAdditive, handle.source) { bundleTask = handle };
        Taskes.Add(task);
        return new LoadTaskR(task);
    }

    public static SceneTask? FindLoadTask(string path, string name, LoadSource source) => Taskes.FirstOrDefault(t => t.PathEquals(path, name, source));

    /// <summary>Steps every task, last to first, and drops the ones done.</summary>
    public static void Update() => TaskLists.StepFromLast(Taskes);
}
