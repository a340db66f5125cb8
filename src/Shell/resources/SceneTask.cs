using System.Globalization;
using Engine.Routines;
using Engine.Scenes;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>The loading of one scene from its bundle; an asynchronous load holds at 0.9 until its activation is allowed.</summary>
[LuaApi]
public sealed class SceneTask : LoadTask
{
    /// <summary>The share of the progress bar given to the bundle.</summary>
    public const float BUNDLE_PERCENT = 0.2f;

    /// <summary>The engine's progress at which a scene waits for its activation.</summary>
    private const float HeldProgress = 0.9f;

    private string _error = string.Empty;
    private bool _isDone;

    internal SceneTask(string path, string name, bool isAdditive, LoadSource source)
    {
        this.path = path;
        this.name = name;
        this.isAdditive = isAdditive;
        this.source = source;
    }

    /// <summary>True when made; the synchronous form loads within one step.</summary>
    public bool async { get; set; } = true;

    public string name { get; }

    public LoadTaskR? bundleTask { get; set; }

    public AsyncOperation? request { get; private set; }

    /// <summary>Whether the scene is added to the open scenes rather than replacing them.</summary>
    public bool isAdditive { get; }

    public override float progress =>
        _isDone ? 1f
        : request != null ? BUNDLE_PERCENT + ((1 - BUNDLE_PERCENT) * request.Progress)
        : bundleTask != null ? BUNDLE_PERCENT * bundleTask.progress
        : 0f;

    public override string error => _error;

    public override bool isDone => _isDone;

    private LoadSceneMode Mode => isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single;

    public bool PathEquals(string path, string name, LoadSource source) =>
        PathEquals(path, source) && TaskLists.NamesMatch(name, this.name);

    public override void Update()
    {
        if (_isDone)
        {
            return;
        }

        if (request != null)
        {
            if (request.Progress >= HeldProgress)
            {
                OnFinish();
            }

            return;
        }

        if (bundleTask is not { isDone: true } handle)
        {
            return;
        }

        if (MissingScene(handle) is { } missing)
        {
            Fail(missing);
        }
        else if (async)
        {
            request = SceneManager.LoadSceneAsync(name, Mode);
            request.AllowSceneActivation = false;
        }
        else
        {
            LoadNow();
        }
    }

    public override void OnFinish() => _isDone = true;

    /// <summary>Lets the held scene become active.</summary>
    public override void SetAllowSceneActivation()
    {
        if (request != null)
        {
            request.AllowSceneActivation = true;
            request = null;
        }
    }

    public override void Destroy()
    {
        bundleTask?.Unload();
        bundleTask = null;
        base.Destroy();
    }

    /// <summary>Loads the scene now (the engine builds it at the end of the frame) and finishes.</summary>
    internal void LoadNow()
    {
        async = false;
        SceneManager.LoadScene(name, Mode);
        OnFinish();
    }

    /// <summary>Why the bundle cannot give the scene, or null when it can: the bundle's error, no bundle, or no scene of that name.</summary>
    internal string? MissingScene(LoadTaskR handle)
    {
        if (handle.error.Length > 0)
        {
            return handle.error;
        }

        if (handle.task is not BundleTask { bundle: { } bundle })
        {
            return "bundle not exist! " + handle.taskID.ToString(CultureInfo.InvariantCulture);
        }

        return bundle.GetAllScenePaths().Contains(name, StringComparer.OrdinalIgnoreCase)
            ? null
            : string.Format(CultureInfo.InvariantCulture, "scene {0} not exist in {1}!", name, bundle.Name);
    }

    internal void Fail(string error)
    {
        _error = error;
        OnFinish();
    }
}
