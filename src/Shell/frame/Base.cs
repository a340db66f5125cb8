using Engine.Core;
using Shell.LaunchUi;
using Shell.Resources;
using Shell.ScriptBridge;
using Shell.Transfer;
using Shell.Update;

namespace Shell.Frame;

/// <summary>
/// Base of managers and views: cached accessors to the other managers, fetched again by name whenever
/// the cached one is missing or destroyed (a relaunch replaces every manager).
/// </summary>
public abstract class Base : Behaviour
{
    private AppFacade? _facade;
    private LuaManager? _luaMgr;
    private ResourceManager? _resMgr;
    private ResourceManagerNew? _resMgrNew;
    private SoundManager? _soundMgr;
    private TimerManager? _timerMgr;
    private ThreadManager? _threadMgr;
    private SecondUpdateManager? _secondUpdateMgr;
    private UIManager? _uiMgr;
    private NetworkManager? _networkMgr;
    private ReportErrorManager? _reportErrorMgr;

    protected AppFacade facade => _facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Cached(ref _luaMgr, ManagerName.Lua);

    protected ResourceManager? ResManager => Cached(ref _resMgr, ManagerName.Resource);

    protected ResourceManagerNew? ResManagerNew => Cached(ref _resMgrNew, ManagerName.ResourceNew);

    protected SoundManager? SoundManager => Cached(ref _soundMgr, ManagerName.Sound);

    protected TimerManager? TimerManager => Cached(ref _timerMgr, ManagerName.Timer);

    protected ThreadManager? ThreadManager => Cached(ref _threadMgr, ManagerName.Thread);

    protected SecondUpdateManager? SecondUpdateManager => Cached(ref _secondUpdateMgr, ManagerName.SecondUpdate);

    protected UIManager? UIManager => Cached(ref _uiMgr, ManagerName.UI);

    protected NetworkManager? NetworkManager => Cached(ref _networkMgr, ManagerName.Network);

    protected ReportErrorManager? ReportErrorManager => Cached(ref _reportErrorMgr, ManagerName.ReportError);

    /// <summary>Registers the view for the message names; an empty list does nothing.</summary>
    protected void RegisterMessage(IView view, IList<string>? messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }

        Controller.Instance.RegisterViewCommand(view, [.. messages]);
    }

    /// <summary>Removes the view's registration for the message names; an empty list does nothing.</summary>
    protected void RemoveMessage(IView view, IList<string>? messages)
    {
        if (messages == null || messages.Count == 0)
        {
            return;
        }

        Controller.Instance.RemoveViewCommand(view, [.. messages]);
    }

    private T? Cached<T>(ref T? cache, string name)
        where T : Manager
    {
        if (!IsAlive(cache))
        {
            cache = facade.GetManager<T>(name);
        }

        return cache;
    }
}
