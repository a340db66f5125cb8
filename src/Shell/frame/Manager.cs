namespace Shell.Frame;

/// <summary>
/// Base of every manager registered with the facade. A relaunch asks the managers, by name, to stop
/// their background work and then to let go of what they hold, so the relaunch names none of them.
/// </summary>
public abstract class Manager : Base
{
    /// <summary>Stops work that runs beside the frames (threads, queued commands, downloads) before a relaunch.</summary>
    internal virtual void StopBackgroundWork()
    {
    }

    /// <summary>Lets go of what the manager holds, just before the relaunch destroys the host object.</summary>
    internal virtual void ReleaseBeforeRelaunch()
    {
    }
}
