using Engine.Core;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>One load in progress or finished: a bundle, an asset or a scene. Callers hold it through <see cref="LoadTaskR"/>.</summary>
[LuaApi]
public abstract class LoadTask
{
    /// <summary>The loaded object (a bundle, an asset), or null.</summary>
    public EngineObject? resource { get; set; }

    /// <summary>The type of asset requested (asynchronous asset loads only).</summary>
    public Type? resourceType { get; set; }

    /// <summary>The path as requested.</summary>
    public string path { get; set; } = string.Empty;

    public LoadSource source { get; set; }

    /// <summary>From 0 to 1.</summary>
    public abstract float progress { get; }

    /// <summary>What failed; empty when nothing did.</summary>
    public abstract string error { get; }

    public abstract bool isDone { get; }

    /// <summary>Advances the load by one step.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Called once when the load ends.</summary>
    public virtual void OnFinish()
    {
    }

    /// <summary>Lets a scene held at 0.9 become active.</summary>
    public virtual void SetAllowSceneActivation()
    {
    }

    /// <summary>Lets go of what the task holds.</summary>
    public virtual void Destroy() => resource = null;

    /// <summary>Whether the task is for this path (ignoring case and slash direction) from this source.</summary>
    public bool PathEquals(string path, LoadSource source) => source == this.source && LoadManager.PathEquals(path, this.path);
}
