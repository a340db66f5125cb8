namespace Shell.Transfer;

/// <summary>Work for the worker thread of <see cref="ThreadManager"/>; <see cref="Key"/> names its kind.</summary>
public abstract class AbstractThreadEvent
{
    /// <summary>The kind of event, one of <see cref="ThreadEventType"/>.</summary>
    public string Key { get; protected set; } = string.Empty;

    /// <summary>Runs the event on the worker thread, which holds the queue lock meanwhile.</summary>
    public abstract void Run();
}
