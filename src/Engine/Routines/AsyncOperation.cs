namespace Engine.Routines;

/// <summary>
/// Work that finishes later (a scene load, a bundle open, a web request). Routines can yield it;
/// <see cref="Completed"/> runs on the main thread, at once when subscribed after completion.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress { get; protected set; }

    public int Priority { get; set; }

    public bool AllowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    /// <summary>Reports progress while the operation runs.</summary>
    public void ReportProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);

    /// <summary>Marks the operation done and runs the completion handlers once.</summary>
    public void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Progress = 1f;
        Frame.Player.Current?.NoteOperationDone();
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
