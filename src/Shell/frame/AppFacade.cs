namespace Shell.Frame;

/// <summary>
/// The application's facade. Which managers it holds, and in which order they are attached, is the
/// boot's knowledge: <c>StartUp</c> lives with the boot (Shell.Frame.Boot), which alone names them all.
/// </summary>
[LuaApi]
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    protected AppFacade()
    {
    }

    /// <summary>The facade, created on first use (main thread only, so no locking).</summary>
    public static AppFacade Instance => _instance ??= new AppFacade();
}
