using Engine.Logging;
using Shell.Frame;

namespace Shell.Transfer;

/// <summary>Sends server commands one at a time.</summary>
public sealed class CommandManager : Manager
{
    /// <summary>Cancels the waiting commands and refuses new ones (before a relaunch).</summary>
    public void InvalidateAddCommands()
    {
        Debug.LogWarning("CommandManager InvalidateAddCommands: the command queue is not built yet");
    }
}
