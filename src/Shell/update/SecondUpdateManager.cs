using Engine.Logging;
using Shell.Frame;

namespace Shell.Update;

/// <summary>Runs the second update stage at launch, registered as "SecondUpdate".</summary>
public sealed class SecondUpdateManager : Manager
{
    /// <summary>Loads the stage's local version.</summary>
    public void StartCheck()
    {
        Debug.LogWarning("SecondUpdateManager StartCheck: the second update stage is not built yet");
    }

    /// <summary>The stage has finished; never, while the stage is not built.</summary>
    public bool hasUpdaterFinished() => false;
}
