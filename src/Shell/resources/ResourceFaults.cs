using Engine.Core;
using Engine.Logging;
using Shell.Frame;
using Shell.Transfer;

namespace Shell.Resources;

/// <summary>Missing resources go to the error reporter with an empty stack text and the type "Unknown".</summary>
internal static class ResourceFaults
{
    /// <summary>Logs the fault as a warning (so the reporter's log listener does not send it a second time) and reports it.</summary>
    public static void Report(string message)
    {
        Debug.LogWarning(message);
        var reporter = AppFacade.Instance.GetManager<ReportErrorManager>(ManagerName.ReportError);
        if (EngineObject.IsAlive(reporter))
        {
            reporter!.ReportError(message, string.Empty, "Unknown");
        }
    }
}
