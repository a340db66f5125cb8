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
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private ResourceManagerNew? m_ResMgrNew;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private SecondUpdateManager? m_SecondUpdateMgr;
    private UIManager? m_UIMgr;
    private NetworkManager? m_NetworkMgr;
    private ReportErrorManager? m_ReportErrorMgr;

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    protected LuaManager? LuaManager => Cached(ref m_LuaMgr, ManagerName.Lua);

    protected ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);

    protected ResourceManagerNew? ResManagerNew => Cached(ref m_ResMgrNew, ManagerName.ResourceNew);

    protected SoundManager? SoundManager => Cached(ref m_SoundMgr, ManagerName.Sound);

    protected TimerManager? TimerManager => Cached(ref m_TimerMgr, ManagerName.Timer);

    protected ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    protected SecondUpdateManager? SecondUpdateManager => Cached(ref m_SecondUpdateMgr, ManagerName.SecondUpdate);

    protected UIManager? UIManager => Cached(ref m_UIMgr, ManagerName.UI);

    protected NetworkManager? NetworkManager => Cached(ref m_NetworkMgr, ManagerName.Network);

    protected ReportErrorManager? ReportErrorManager => Cached(ref m_ReportErrorMgr, ManagerName.ReportError);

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
