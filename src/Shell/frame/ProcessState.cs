namespace Shell.Frame;

/// <summary>
/// The shell's process-wide state (manager map, dispatcher, launch variables, singletons, queues) is
/// meant to outlive scenes and relaunches. Tests run many "processes" in one, so this puts it back to
/// its initial values between them; nothing in the running program calls it.
/// </summary>
internal static class ProcessState
{
    private static readonly List<Action> Resetters = [];

    /// <summary>
    /// Adds a reset step. Classes outside the frame register theirs from their static constructor, so a
    /// class is reset once it has been used and the frame names none of the folders above it.
    /// </summary>
    internal static void OnReset(Action reset)
    {
        lock (Resetters)
        {
            Resetters.Add(reset);
        }
    }

    /// <summary>Returns every process-wide value to its start value, as a new process would see it.</summary>
    internal static void ResetForTests()
    {
        Facade.ResetForTests();
        Controller.ResetForTests();
        AppConst.ResetForTests();
        DeploymentSettings.ResetForTests();
        Action[] resetters;
        lock (Resetters)
        {
            resetters = [.. Resetters];
        }

        foreach (var reset in resetters)
        {
            reset();
        }
    }
}
