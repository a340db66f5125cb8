using Engine.Assets.Bundles;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>The opening of one bundle after the bundles it depends on, held by a count of holders.</summary>
[LuaApi]
public sealed class BundleTask : LoadTask
{
    private bool _isDone;

    /// <summary>One handle per direct dependency, or null when there are none.</summary>
    public LoadTaskR[]? dependencies { get; private set; }

    /// <summary>The engine's open in flight, or null (synchronous loads, and once done).</summary>
    public AssetBundleCreateRequest? request { get; private set; }

    /// <summary>How many requests hold the bundle; 1 when made.</summary>
    public int referenceCount { get; set; } = 1;

    /// <summary>The opened bundle, or null when it could not be opened.</summary>
    public AssetBundle? bundle => resource as AssetBundle;

    /// <summary>1 when done; else the open's progress and the dependencies', averaged.</summary>
    public override float progress
    {
        get
        {
            if (_isDone)
            {
                return 1f;
            }

            if (request == null)
            {
                return 0f;
            }

            var deps = dependencies ?? [];
            return (request.Progress + deps.Sum(d => d.progress)) / (1 + deps.Length);
        }
    }

    /// <summary>Always empty: a bundle that could not be opened is a finished task without a bundle.</summary>
    public override string error => string.Empty;

    public override bool isDone => _isDone;

    internal BundleTask(string path, LoadSource source, AssetBundleCreateRequest? request)
    {
        this.path = path;
        this.source = source;
        this.request = request;
    }

    /// <summary>Finishes once the open and every dependency are done (at once when there is no open).</summary>
    public override void Update()
    {
        if (_isDone || (request != null && (!request.IsDone || (dependencies ?? []).Any(d => !d.isDone))))
        {
            return;
        }

        _isDone = true;
        resource = request?.AssetBundle;
        request = null;
        OnFinish();
    }

    public void SetDone(AssetBundle? bundle)
    {
        resource = bundle;
        _isDone = true;
    }

    public void SetDependencies(LoadTaskR[]? dependencies) => this.dependencies = dependencies;

    /// <summary>Closes the bundle and destroys every asset loaded from it.</summary>
    public void ReleaseBundleAssets() => Close(unloadAssets: true);

    /// <summary>Closes the bundle, keeping the assets already loaded from it.</summary>
    public override void Destroy() => Close(unloadAssets: false);

    /// <summary>
    /// Finishes a task in flight now with a synchronous open: the open in flight's bundle when it has already
    /// arrived, else the bundle opened now (the open in flight then fails, the file being open already).
    /// </summary>
    internal void FinishNow(Func<AssetBundle?> open)
    {
        var arrived = request is { IsDone: true } done ? done.AssetBundle : null;
        request = null;
        SetDone(arrived ?? open());
    }

    private void Close(bool unloadAssets)
    {
        bundle?.Unload(unloadAssets);

        // An open still in flight is not collected by anyone any more: its bundle is closed when it arrives,
        // or it would stay open and keep every later open of the same file from succeeding.
        if (request is { } pending)
        {
            pending.Completed += _ => pending.AssetBundle?.Unload(unloadAssets);
            request = null;
        }

        dependencies = null;
        base.Destroy();
    }
}
