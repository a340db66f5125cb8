namespace Shell.Frame;

/// <summary>
/// The shell's process-wide state (manager map, dispatcher, launch variables, singletons, queues) is
/// meant to outlive scenes and relaunches. Tests run many "processes" in one, so this puts it back to
/// its initial values between them; nothing in the running program calls it.
/// </summary>
internal static class ProcessState
{
    private static readonly List<Action> Resetters = [];

    /// <summary>Adds a reset step; classes with per-type statics register themselves when first used.</summary>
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
        GameManager.ResetForTests();
        DeploymentSettings.ResetForTests();
        ScriptBridge.HostToLua.ResetForTests();
        Transfer.ThreadManager.ResetForTests();
        Transfer.Loom.ResetForTests();
        PlatformServices.PlatformPlugin.ResetForTests();
        PlatformServices.PluginMessenger.ResetForTests();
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
