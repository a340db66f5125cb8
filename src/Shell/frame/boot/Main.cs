using Engine.Core;
using Engine.Platform;
using Shell.LaunchUi;
using Shell.PlatformServices;
using Shell.ScriptBridge;
using Shell.Update;
using Shell.Utilities;

namespace Shell.Frame.Boot;

/// <summary>
/// The entry component of the start scene: registers the managers when it starts, and relaunches the
/// game when the device comes back after more than <see cref="LongBackgroundSeconds"/> in the background.
/// </summary>
public sealed class Main : Behaviour
{
    /// <summary>Longest time in the background after which a resume keeps the running game.</summary>
    public const int LongBackgroundSeconds = 1800;

    /// <summary>When the application last went to the background, in whole seconds since the Unix epoch; 0 for none.</summary>
    public int lastEnterBackgroundTime;

    private bool _init;

    /// <summary>
    /// The long-background rule on resume, given whether an update stage has finished: relaunch after
    /// more than 1800 seconds away; with no stage finished the stored time is forgotten. True when it relaunched.
    /// </summary>
    internal bool OnResume(int now, bool stageFinished)
    {
        if (!stageFinished)
        {
            lastEnterBackgroundTime = 0;
            return false;
        }

        if (lastEnterBackgroundTime <= 0 || Math.Max(0, now - lastEnterBackgroundTime) <= LongBackgroundSeconds)
        {
            return false;
        }

        Util.CallMethod("Game", "BeforeRelaunchGame");
        SceneMgr.GetInstance()?.RelaunchGame();
        return true;
    }

    protected override void Start()
    {
        FacebookManager.GetInstance()?.FBInit();
        FirebaseManager.GetInstance()?.Init();
        AppsFlyerManager.GetInstance()?.Init();
        ServiceScreens.GetInstance();
        AppFacade.Instance.StartUp();
        _init = true;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (Application.IsEditor || !_init)
        {
            return;
        }

        var now = TimeUtils.getTimestampInSeconds();
        if (paused)
        {
            lastEnterBackgroundTime = now;
            return;
        }

        OnResume(now, StageFinished());
    }

    private static bool StageFinished()
    {
        var facade = AppFacade.Instance;
        return facade.GetManager<UpdateManager>(ManagerName.Update)?.hasUpdaterFinished() == true
            || facade.GetManager<SecondUpdateManager>(ManagerName.SecondUpdate)?.hasUpdaterFinished() == true;
    }
}
