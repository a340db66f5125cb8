using GameShell;
using Shell.LaunchUi;
using Shell.Resources;
using Shell.ScriptBridge;
using Shell.Transfer;
using Shell.Update;

namespace Shell.Frame.Boot;

/// <summary>The composition of the shell: the thirteen managers the facade holds, in their fixed order.</summary>
public static class ManagerRegistration
{
    /// <summary>
    /// Attaches and registers the managers. The order matters: each creation step runs as it is attached,
    /// later managers may use earlier ones, and the game manager, which starts the boot, comes last.
    /// </summary>
    public static void StartUp(this AppFacade facade)
    {
        ArgumentNullException.ThrowIfNull(facade);
        ReportErrorManager.Facts = new ErrorReportFacts();
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<SoundManager>(ManagerName.Sound);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ResourceManagerNew>(ManagerName.ResourceNew);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<UpdateManager>(ManagerName.Update);
        facade.AddManager<SecondUpdateManager>(ManagerName.SecondUpdate);
        facade.AddManager<CommandManager>(ManagerName.Command);
        facade.AddManager<UIManager>(ManagerName.UI);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ReportErrorManager>(ManagerName.ReportError);
        facade.AddManager<GameManager>(ManagerName.Game);
    }
}
