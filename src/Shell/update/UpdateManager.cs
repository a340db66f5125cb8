using Engine.Logging;
using Shell.Frame;

namespace Shell.Update;

/// <summary>Runs the first update stage at launch.</summary>
public sealed class UpdateManager : Manager
{
    /// <summary>Loads the stage's local version.</summary>
    public void StartCheck()
    {
        Debug.LogWarning("UpdateManager StartCheck: the first update stage is not built yet");
    }

    /// <summary>Reads the address configuration and shows the cover screen.</summary>
    public void StartCheckEnd()
    {
        Debug.LogWarning("UpdateManager StartCheckEnd: the first update stage is not built yet; no cover screen is shown");
    }

    /// <summary>The server has answered and the stage has finished; never, while the stage is not built.</summary>
    public bool hasUpdaterFinished() => false;
}
