using Engine.Logging;
using Shell.Frame;

namespace Shell.Transfer;

/// <summary>Runs file downloads and HTTP posts as routines.</summary>
public sealed class NetworkManager : Manager
{
    /// <summary>Aborts every running download (before a relaunch).</summary>
    public void AbortAllDownload()
    {
        Debug.LogWarning("NetworkManager AbortAllDownload: downloads are not built yet");
    }
}
