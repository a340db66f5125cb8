using System.Globalization;
using Engine.Routines;
using Engine.Scenes;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>The loading of one scene from its bundle; an asynchronous load holds at 0.9 until its activation is allowed.</summary>
[LuaApi]
public sealed class SceneTask : BundledLoadTask
{
    /// <summary>The share of the progress bar given to the bundle.</summary>
    public const float BUNDLE_PERCENT = 0.2f;

    /// <summary>The engine's progress at which a scene waits for its activation.</summary>
    private const float HeldProgress = 0.9f;

    internal SceneTask(string path, string name, bool isAdditive, LoadSource source)
        : base(path, name, source) => this.isAdditive = isAdditive;

    /// <summary>True when made; the synchronous form loads within one step.</summary>
    public bool async { get; set; } = true;

    public AsyncOperation? request { get; private set; }

    /// <summary>Whether the scene is added to the open scenes rather than replacing them.</summary>
    public bool isAdditive { get; }

    public override float progress => Progress(BUNDLE_PERCENT, request?.Progress);

    private LoadSceneMode Mode => isAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single;

    public override void Update()
    {
        if (isDone)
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

        if (ReadyBundle() is not { } bundle)
        {
            return;
        }

        if (!HasScene(bundle))
        {
            Finish(NoScene(bundle));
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

    /// <summary>Lets the held scene become active.</summary>
    public override void SetAllowSceneActivation()
    {
        if (request != null)
        {
            request.AllowSceneActivation = true;
            request = null;
        }
    }

    /// <summary>Loads the scene now (the engine builds it at the end of the frame) and finishes.</summary>
    internal void LoadNow()
    {
        async = false;
        SceneManager.LoadScene(name, Mode);
        OnFinish();
    }

    /// <summary>Why the bundle behind <paramref name="handle"/> cannot give the scene, or null when it can.</summary>
    internal string? MissingScene(LoadTaskR handle) =>
        BundleError(handle, out var bundle) ?? (HasScene(bundle!) ? null : NoScene(bundle!));

    private bool HasScene(Engine.Assets.Bundles.AssetBundle bundle) => bundle.GetAllScenePaths().Contains(name, StringComparer.OrdinalIgnoreCase);

    private string NoScene(Engine.Assets.Bundles.AssetBundle bundle) => string.Format(CultureInfo.InvariantCulture, "scene {0} not exist in {1}!", name, bundle.Name);
}
