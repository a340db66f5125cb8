using System.Globalization;
using Engine.Assets.Bundles;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>The load of something inside a bundle (an asset, a scene): it waits for its bundle's task, then for its own request.</summary>
[LuaApi]
public abstract class BundledLoadTask : LoadTask
{
    private string _error = string.Empty;
    private bool _isDone;

    private protected BundledLoadTask(string path, string name, LoadSource source)
    {
        this.path = path;
        this.name = name;
        this.source = source;
    }

    /// <summary>The asset's or scene's name in the bundle.</summary>
    public string name { get; }

    public LoadTaskR? bundleTask { get; set; }

    public override string error => _error;

    public override bool isDone => _isDone;

    /// <summary>Whether the task is for this bundle path and source, and for this name: either name empty, or equal ignoring case.</summary>
    public bool PathEquals(string path, string name, LoadSource source) =>
        PathEquals(path, source) && (name.Length == 0 || this.name.Length == 0 || string.Equals(name, this.name, StringComparison.OrdinalIgnoreCase));

    public override void OnFinish() => _isDone = true;

    /// <summary>Lets go of the bundle handle and the resource; the bundle's hold is not released.</summary>
    public override void Destroy()
    {
        bundleTask?.Unload();
        bundleTask = null;
        base.Destroy();
    }

    /// <summary>Why the bundle behind <paramref name="handle"/> cannot be used (its error, or no bundle), or null with the bundle.</summary>
    internal static string? BundleError(LoadTaskR handle, out AssetBundle? bundle)
    {
        bundle = (handle.task as BundleTask)?.bundle;
        return handle.error.Length > 0 ? handle.error
            : bundle == null ? "bundle not exist! " + handle.taskID.ToString(CultureInfo.InvariantCulture)
            : null;
    }

    /// <summary>Ends the task with <paramref name="error"/> (empty for success).</summary>
    internal void Finish(string error)
    {
        _error = error;
        OnFinish();
    }

    /// <summary>1 when done; with a request, the bundle's share plus the rest of the bar times the request's progress; else the bundle's share of its progress.</summary>
    private protected float Progress(float bundleShare, float? requestProgress) =>
        _isDone ? 1f
        : requestProgress is { } request ? bundleShare + ((1 - bundleShare) * request)
        : bundleTask != null ? bundleShare * bundleTask.progress
        : 0f;

    /// <summary>The bundle once its handle is done and holds one; null while it loads, and null with the task failed when it has none.</summary>
    private protected AssetBundle? ReadyBundle()
    {
        if (bundleTask is not { isDone: true } handle)
        {
            return null;
        }

        if (BundleError(handle, out var bundle) is { } error)
        {
            Finish(error);
        }

        return bundle;
    }
}
