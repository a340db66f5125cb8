using System.Collections;
using Engine.Core;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>
/// The handle on a load that callers and scripts hold; many handles can share one task. A routine can wait on
/// it: it steps while the task is not done. A handle without a task (after <see cref="Unload"/>) counts as done.
/// </summary>
[LuaApi]
public sealed class LoadTaskR : IEnumerator
{
    // The counter comes first so the shared handle below takes identifier 0.
    private static int _nextTaskID;
    private static LoadTaskR _current = new(null);

    static LoadTaskR() => ProcessState.OnReset(() =>
    {
        _nextTaskID = 0;
        _current = new LoadTaskR(null);
    });

    /// <summary>A handle on <paramref name="task"/> with the next identifier; the flag is accepted for old callers and has no effect.</summary>
    public LoadTaskR(LoadTask? task, bool unused = false)
    {
        _ = unused;
        this.task = task;
        taskID = _nextTaskID++;
    }

    /// <summary>A new handle on the task of the shared handle.</summary>
    public static LoadTaskR current => new(_current.task);

    /// <summary>The task, or null after <see cref="Unload"/>.</summary>
    public LoadTask? task { get; private set; }

    public int taskID { get; }

    public string path => task?.path ?? string.Empty;

    public LoadSource source => task?.source ?? LoadSource.Auto;

    public EngineObject? resource => task?.resource;

    public float progress => task?.progress ?? 0f;

    public string error => task?.error ?? string.Empty;

    public bool isDone => task?.isDone ?? true;

    object? IEnumerator.Current => null;

    /// <summary>Sets the task of the shared handle.</summary>
    public static void SetCurrent(LoadTask? task) => _current.task = task;

    /// <summary>Forgets the task; nothing is released.</summary>
    public void Unload() => task = null;

    public void SetAllowSceneActivation() => task?.SetAllowSceneActivation();

    bool IEnumerator.MoveNext() => !isDone;

    void IEnumerator.Reset()
    {
    }
}
