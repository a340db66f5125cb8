using System.Collections;
using Engine.Input;
using Engine.Logging;
using Engine.Platform;
using Shell.PlatformServices;
using Shell.Resources;
using Shell.ScriptBridge;
using Shell.Transfer;
using Shell.UI;
using Shell.Update;

namespace Shell.Frame.Boot;

/// <summary>
/// Runs the boot: prepares the process, starts both update stages, and when the cover screen reports
/// that both have finished ("HandOver"), starts Lua, runs the entry script and hands control to the scripts.
/// </summary>
public sealed class GameManager : Manager, IView
{
    private const string EntryScript = "Logic/Game";
    private const string GameModule = "Game";
    private const string GameTitleKey = "gameTitle";

    private readonly List<string> _messageList = [NotiConst.HAND_OVER];
    private bool _updateRes;

    static GameManager() => ProcessState.OnReset(() => ResetForTests());

    /// <summary>The scripts have been started (set at hand-over, cleared when the manager is destroyed).</summary>
    public static bool initialize { get; private set; }

    /// <summary>"FirstLaunch" has been sent in this process; never cleared, so it survives relaunches.</summary>
    public static bool firstLaunch { get; private set; }

    /// <summary>The cover's "HandOver" runs <see cref="onDownloadSucc"/>.</summary>
    public void OnMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Name == NotiConst.HAND_OVER)
        {
            onDownloadSucc();
        }
    }

    /// <summary>Runs once both update stages have finished (the cover's "HandOver").</summary>
    [LuaApi]
    public void onDownloadSucc()
    {
        Debug.Log("onDownloadSucc");
        if (!_updateRes)
        {
            return;
        }

        OnResourceInited();
    }

    /// <summary>First half of the hand-over: open the manifest, then start the scripts.</summary>
    public void OnResourceInited()
    {
        // The style tables are read again, so those the update just brought restyle the game's screens.
        ConfigDataUtil.ClearUICfg();
        this.ResManagerNew?.Initialize("res");
        AppConst.CurLaunchStep = LaunchStep.EnterLua;
        OnInitialize();
    }

    /// <summary>Second half of the hand-over: start Lua, run the entry script, tell the "Game" module.</summary>
    public void OnInitialize()
    {
        var lua = this.LuaManager;
        lua?.InitStart();
        lua?.DoFile(EntryScript);
        Util.CallMethod(GameModule, "OnInitOK");
        initialize = true;
        if (!firstLaunch)
        {
            Util.CallMethod(GameModule, "FirstLaunch");
            firstLaunch = true;
        }
    }

    /// <summary>Puts the process-wide flags back; <paramref name="newProcess"/> also forgets "FirstLaunch".</summary>
    internal static void ResetForTests(bool newProcess = true)
    {
        initialize = false;
        if (newProcess)
        {
            firstLaunch = false;
        }
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        RegisterMessage(this, _messageList);

        Input.MultiTouchEnabled = false;
        Loom.Initialize(GameObject);
        Application.TargetFrameRate = AppConst.CoverFrameRate;

        LocalizationManager.Initialize(GameObject);
        // The window carries the game's name in the player's language, as the system's own text.
        if (LocalizationManager.Instance?.getString(GameTitleKey) is { Length: > 0 } gameName)
        {
            Screen.Title = gameName;
        }
        AppConst.CurLaunchStep = LaunchStep.None;
        StartCoroutine(OnUpdateResource());
        Screen.SleepTimeout = Screen.NeverSleep;
        Debug.Enabled = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!initialize)
        {
            return;
        }

        Debug.Log("OnApplicationPause");
        try
        {
            this.LuaManager?.CallFunction(GameModule + "." + (paused ? "OnEnterBackground" : "OnEnterForeground"));
        }
        catch (Exception e)
        {
            Debug.LogError("OnApplicationPause Lua " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        RemoveMessage(this, _messageList);
        if (initialize)
        {
            Util.CallMethod(GameModule, "OnDestroy");
        }

        var lua = facade.GetManager<LuaManager>(ManagerName.Lua);
        if (IsAlive(lua))
        {
            lua!.Close();
        }

        initialize = false;
        Debug.Log("~GameManager was destroyed");
    }

    private IEnumerator OnUpdateResource()
    {
        _updateRes = true;
        yield return null;
        Debug.LogWarning("OnUpdateResource UpdateMode");
        AppConst.CurLaunchStep = LaunchStep.CleanLast;
        AppsFlyerManager.GetInstance()?.LogCustomEvent(TrackConst.AfObbStartCheck);
        facade.GetManager<UpdateManager>(ManagerName.Update)?.StartCheck();
        this.SecondUpdateManager?.StartCheck();
        facade.GetManager<UpdateManager>(ManagerName.Update)?.StartCheckEnd();
    }
}
