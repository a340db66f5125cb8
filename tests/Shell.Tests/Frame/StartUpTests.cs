/*
 * Checks how the facade builds and keeps its managers: Boot loads the start scene, whose start-up
 * attaches them as components to the "GameManager" object and files each under a name. The tests
 * then look managers up, add, remove and reset them, and compare the name table with the
 * components on the host, since the two can differ. The final test follows the boot one frame
 * further, reading the order of its steps from the log.
 */
using Engine.Core;
using Engine.Frame;
using Engine.Platform;
using Engine.Scenes;
using GameShell;
using Shell.Frame;
using Shell.Frame.Boot;
using Shell.ScriptBridge;
using Shell.Transfer;
using Shell.Update;

namespace Shell.Tests.Frame;

public sealed class StartUpTests : ShellTestBase
{
    /// <summary>
    /// The names serve both as lookup keys and as the expected order of registration, so a new or
    /// moved manager has to be changed here too.
    /// </summary>
    private static readonly string[] Order =
    [
        "LuaManager", "SoundManager", "TimeManager", "ResourceManager", "ResourceManagerNew", "ThreadManager",
        "UpdateManager", "SecondUpdate", "CommandManager", "UI", "Network", "ReportErrorManager", "GameManager",
    ];

    [Fact]
    public void BootRegistersTheThirteenManagersInOrderOnTheHostObject()
    {
        Boot();
        // The full name is needed because the inherited Facade property hides the type of the same
        // name.
        Assert.Equal(Order, Shell.Frame.Facade.ManagerNames);
        var host = GameObject.Find("GameManager")!;
        var attached = host.GetComponents<Manager>();
        Assert.Equal(13, attached.Length);
        // Looking up each name in order and comparing with the attached components proves that
        // names, instances and attach order all agree.
        Assert.Equal(Order.Select(n => Facade.GetManager<Manager>(n)), attached);
    }

    [Fact]
    public void StartUpTwiceRegistersNothingNew()
    {
        Boot();
        var before = Order.Select(n => Facade.GetManager<Manager>(n)).ToArray();
        Facade.StartUp();
        Assert.Equal(before, Order.Select(n => Facade.GetManager<Manager>(n)));
        Assert.Equal(13, GameObject.Find("GameManager")!.GetComponents<Manager>().Length);
        // Adding under a taken name returns the existing manager; index 6 of the order is the
        // update manager.
        Assert.Same(before[6], Facade.AddManager<UpdateManager>(ManagerName.Update));
    }

    [Fact]
    public void ANameAskedForAsAnotherTypeIsATypeError()
    {
        Boot();
        // A wrong type throws and does not come back as null, so callers can take null to mean
        // that the name is not registered.
        Assert.Throws<InvalidCastException>(() => Facade.GetManager<LuaManager>(ManagerName.Update));
        Assert.Throws<InvalidCastException>(() => Facade.AddManager<LuaManager>(ManagerName.Update));
    }

    [Fact]
    public void AfterRemoveAllMangerNothingIsFoundUntilStartUpRunsAgain()
    {
        Boot();
        Facade.RemoveAllManger();
        Assert.Null(Facade.GetManager<UpdateManager>(ManagerName.Update));
        // Only the name table is emptied; the components stay on the host, which is why the old
        // host is destroyed before a new one is made.
        Assert.NotNull(GameObject.Find("GameManager")!.GetComponent<UpdateManager>());
        EngineObject.DestroyImmediate(GameObject.Find("GameManager"));
        var fresh = new GameObject("GameManager");
        // The facade must pick up the new object and not hold on to the destroyed one, or StartUp
        // would attach to a dead host.
        Assert.Same(fresh, Facade.AppGameManager);
        Facade.StartUp();
        Assert.Same(fresh.GetComponent<UpdateManager>(), Facade.GetManager<UpdateManager>(ManagerName.Update));
    }

    [Fact]
    public void RemoveManagerDestroysTheComponentAndForgetsTheName()
    {
        Boot();
        var sound = Facade.GetManager<SoundManager>(ManagerName.Sound)!;
        Facade.RemoveManager(ManagerName.Sound);
        Player.Step();
        Assert.False(EngineObject.IsAlive(sound));
        Assert.Null(Facade.GetManager<SoundManager>(ManagerName.Sound));
        // A manager need not be a component; the first object added under a name stays and the
        // second is ignored.
        Facade.AddManager(ManagerName.Sound, "taken");
        Facade.AddManager(ManagerName.Sound, "second");
        Assert.Equal("taken", Facade.GetManager<string>(ManagerName.Sound));
    }

    [Fact]
    public void AttachingWithoutAHostObjectFails()
    {
        // No scene has been booted, so there is no "GameManager" object to attach to.
        Assert.Throws<InvalidOperationException>(() => Facade.StartUp());
    }

    [Fact]
    public void CreationStepPreparesTheProcessAndTheBootRoutineStartsBothStagesOneFrameLater()
    {
        Boot();
        var host = GameObject.Find("GameManager")!;
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.False(Engine.Logging.Debug.Enabled);
        Assert.False(Engine.Input.Input.MultiTouchEnabled);
        Assert.Same(host.GetComponent<Loom>(), Loom.Current);
        // Boot stops stepping as soon as the managers are registered, which is before the boot
        // routine has changed the launch step.
        Assert.Equal(LaunchStep.None, AppConst.CurLaunchStep);

        // One frame later the boot routine has started both stages and entered the cover (steps 1 and 3).
        Player.Step();
        Assert.Equal(LaunchStep.EnterCover, AppConst.CurLaunchStep);
        var lines = Logs().ToList();
        var boot = lines.IndexOf("OnUpdateResource UpdateMode");
        // IndexOf gives -1 for a missing line, so this check anchors the chain: each later index
        // must be greater than one that is really there, which proves presence as well as order.
        Assert.True(boot >= 0);
        var tracked = lines.IndexOf("AppsFlyerLog af_obb_start_check");
        Assert.True(tracked > boot);
        Assert.True(lines.IndexOf("AppsFlyerLog af_lua_update_start") > tracked);
        Assert.True(lines.IndexOf("AppsFlyerLog af_second_update_start") > lines.IndexOf("AppsFlyerLog af_lua_update_start"));
        Assert.True(lines.IndexOf("showLaunchScene start") > lines.IndexOf("AppsFlyerLog af_second_update_start"));

        // The host survives a scene change.
        SceneManager.RegisterScene("Other", _ => new GameObject("Other").SetActive(true));
        SceneManager.LoadScene("Other");
        Player.Step();
        Assert.True(EngineObject.IsAlive(host));
    }
}
