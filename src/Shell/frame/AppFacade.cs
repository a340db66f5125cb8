using Shell.LaunchUi;
using Shell.Resources;
using Shell.ScriptBridge;
using Shell.Transfer;
using Shell.Update;

namespace Shell.Frame;

/// <summary>The application's facade: registers the thirteen managers in their fixed order.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    protected AppFacade()
    {
    }

    /// <summary>The facade, created on first use (main thread only, so no locking).</summary>
    public static AppFacade Instance => _instance ??= new AppFacade();

    /// <summary>
    /// Attaches and registers the managers. The order matters: each creation step runs as it is attached,
    /// later managers may use earlier ones, and the game manager, which starts the boot, comes last.
    /// </summary>
    public void StartUp()
    {
        AddManager<LuaManager>(ManagerName.Lua);
        AddManager<SoundManager>(ManagerName.Sound);
        AddManager<TimerManager>(ManagerName.Timer);
        AddManager<ResourceManager>(ManagerName.Resource);
        AddManager<ResourceManagerNew>(ManagerName.ResourceNew);
        AddManager<ThreadManager>(ManagerName.Thread);
        AddManager<UpdateManager>(ManagerName.Update);
        AddManager<SecondUpdateManager>(ManagerName.SecondUpdate);
        AddManager<CommandManager>(ManagerName.Command);
        AddManager<UIManager>(ManagerName.UI);
        AddManager<NetworkManager>(ManagerName.Network);
        AddManager<ReportErrorManager>(ManagerName.ReportError);
        AddManager<GameManager>(ManagerName.Game);
    }
}
