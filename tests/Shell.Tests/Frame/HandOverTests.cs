/*
 * Boots the shell in a headless player, hands control to the Lua scripts by calling onDownloadSucc
 * on the game manager, and judges the result by log lines, static flags and whether the first
 * manager is still alive. Most tests first write a packaged Logic/Game script whose hooks log
 * their own names, so the "Game." lines give the order in which hooks ran. The script has to exist
 * before onDownloadSucc, because that call loads it. The later tests pause and resume the player
 * and move its clock to see when a resume leads to a relaunch.
 */
using Engine.Core;
using Engine.Frame;
using Engine.Logging;
using Shell.Frame;
using Shell.Frame.Boot;
using Shell.Resources;
using Shell.ScriptBridge;
using Shell.Tests.Resources;
using Shell.Utilities;

namespace Shell.Tests.Frame;

public sealed class HandOverTests : ShellTestBase
{
    /// <summary>
    /// Lua makes a fresh local name in each pass of the loop, so every closure logs its own hook
    /// and not the last one in the list.
    /// </summary>
    private const string RecordingGame = """
        Game = {}
        for _, name in ipairs({ "OnInitOK", "FirstLaunch", "OnEnterBackground", "OnEnterForeground", "OnDestroy", "BeforeRelaunchGame" }) do
          Game[name] = function() Util.Log("Game." .. name) end
        end
        """;

    [Fact]
    public void HandOverStartsLuaRunsTheEntryScriptAndCallsTheGameModule()
    {
        WritePackaged("Logic/Game.lua", RecordingGame);
        BundleSources.Build(Util.PackagePath + "res/", BundleSources.Sample());
        Boot();
        Player.Step(2);
        Game!.onDownloadSucc();

        Assert.Equal(LaunchStep.EnterLua, AppConst.CurLaunchStep);
        Assert.True(GameManager.initialize);
        Assert.True(Facade.GetManager<LuaManager>(ManagerName.Lua)!.IsStarted);
        var lines = Logs().Where(l => l.StartsWith("Game.", StringComparison.Ordinal) || l == "onDownloadSucc").ToArray();
        // The filter also keeps the exact line "onDownloadSucc", so this comparison proves that
        // both hooks run after the hand-over begins, once each and in this order.
        Assert.Equal(["onDownloadSucc", "Game.OnInitOK", "Game.FirstLaunch"], lines);
        Assert.Equal(["common.assetpak", "notes.assetpak", "ui/icons.assetpak", "ui/panel.assetpak"], BundleManager.manifest!.GetAllAssetBundles());
    }

    [Fact]
    public void ARelaunchCallsOnInitOKAgainButFirstLaunchOncePerProcess()
    {
        WritePackaged("Logic/Game.lua", RecordingGame);
        Boot();
        Player.Step(2);
        // Game looks the manager up again on each read, so the old instance is kept here; the wait
        // below recognises the new boot by getting a different one.
        var first = Game!;
        first.onDownloadSucc();

        SceneMgr.GetInstance()!.RelaunchGame();
        Player.StepUntil(() => Game != null && Game != first, 10, "the relaunched boot");
        Assert.False(EngineObject.IsAlive(first));
        Assert.Equal(1, Count("Game.OnDestroy"));
        Assert.Equal(1, Count("~GameManager was destroyed"));
        Assert.Equal(1, Count("ThreadManger OnDestroy"));
        // The relaunch clears this flag, so the next hand-over calls OnInitOK again, while the
        // static firstLaunch stays set and holds FirstLaunch at one call.
        Assert.False(GameManager.initialize);

        Player.Step(2);
        Game!.onDownloadSucc();
        Assert.Equal(2, Count("Game.OnInitOK"));
        Assert.Equal(1, Count("Game.FirstLaunch"));
        Assert.True(GameManager.firstLaunch);

        // A new process (what the test reset stands for) sends it again.
        GameManager.ResetForTests(newProcess: true);
        // With the process flag reset, calling OnInitialize directly is enough to raise the
        // FirstLaunch count from 1 to 2.
        Game!.OnInitialize();
        Assert.Equal(2, Count("Game.FirstLaunch"));
    }

    [Fact]
    public void ScriptErrorsAndAMissingEntryScriptAreLoggedAndTheBootCarriesOn()
    {
        // The chunk runs from top to bottom, so the appended assignment replaces only the logging
        // OnInitOK; the other hooks still log, which lets the FirstLaunch count show that the boot
        // went past the error.
        WritePackaged("Logic/Game.lua", RecordingGame + "\nGame.OnInitOK = function() error('init broke') end");
        Boot();
        Player.Step(2);
        Game!.onDownloadSucc();
        var failure = Assert.Single(Logs(LogType.Error), l => l.StartsWith("CallMethod Lua ", StringComparison.Ordinal));
        Assert.Contains("init broke", failure);
        Assert.Contains("stack traceback:", failure);
        Assert.Equal(1, Count("Game.FirstLaunch"));
        Assert.True(GameManager.initialize);
    }

    [Fact]
    public void WithoutTheEntryScriptTheHandOverLogsAndGoesOn()
    {
        Boot();
        Player.Step(2);
        Game!.onDownloadSucc();
        var errors = Logs(LogType.Error);
        Assert.Contains(errors, l => l.StartsWith("LuaManager DoFile: no script \"Logic/Game\"", StringComparison.Ordinal));
        Assert.Contains("CallMethod Lua Lua function 'Game.OnInitOK' is not defined", errors);
        Assert.Contains("CallMethod Lua Lua function 'Game.FirstLaunch' is not defined", errors);
        Assert.True(GameManager.initialize);
        Player.Step(3);
    }

    [Fact]
    public void PauseAndResumeReachTheScriptsOnlyAfterTheHandOver()
    {
        WritePackaged("Logic/Game.lua", RecordingGame);
        Boot();
        Player.Step(2);
        Player.Player.SetPaused(true);
        Player.Player.SetPaused(false);
        Assert.Equal(0, Count("OnApplicationPause"));

        Game!.onDownloadSucc();
        Player.Player.SetPaused(true);
        Player.Player.SetPaused(false);
        // One line comes from the pause and one from the resume; the pair made before the
        // hand-over adds nothing.
        Assert.Equal(2, Count("OnApplicationPause"));
        Assert.Equal(["Game.OnInitOK", "Game.FirstLaunch", "Game.OnEnterBackground", "Game.OnEnterForeground"],
            Logs().Where(l => l.StartsWith("Game.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The limit itself is excluded: 1800 seconds away keeps the running game, 1801 relaunches it.
    /// </summary>
    [Theory]
    [InlineData(1800, false)]
    [InlineData(1801, true)]
    public void AResumeRelaunchesOnlyAfterMoreThan1800SecondsAway(int away, bool relaunches)
    {
        WritePackaged("Logic/Game.lua", RecordingGame);
        Boot();
        Player.Step(2);
        var first = Game!;
        first.onDownloadSucc();
        var main = GameObject.Find("GameManager")!.GetComponent<Main>()!;

        Player.Player.SetPaused(true);
        // The pause stores the clock's time in Unix seconds, so after the advance the time given
        // to OnResume is exactly that value plus the seconds away.
        Assert.Equal(Player.Clock.UtcNow.ToUnixTimeSeconds(), main.lastEnterBackgroundTime);
        Player.Clock.Advance(away);

        // The update stages are not part of this build, so their "finished" answer is given here.
        Assert.Equal(relaunches, main.OnResume((int)Player.Clock.UtcNow.ToUnixTimeSeconds(), stageFinished: true));
        Assert.Equal(relaunches ? 1 : 0, Count("Game.BeforeRelaunchGame"));
        // These frames give a relaunch time to destroy the first manager; after 1800 seconds away
        // it must still be alive when they have run.
        Player.Step(4);
        Assert.Equal(relaunches, !EngineObject.IsAlive(first));
    }

    [Fact]
    public void AResumeWithNoStageFinishedForgetsThePause()
    {
        WritePackaged("Logic/Game.lua", RecordingGame);
        Boot();
        Player.Step(2);
        var main = GameObject.Find("GameManager")!.GetComponent<Main>()!;
        Player.Player.SetPaused(true);
        Player.Clock.Advance(5000);
        Player.Player.SetPaused(false);
        // The absence of 5000 seconds is over the limit, yet with no stage finished the resume
        // only clears the stored time.
        Assert.Equal(0, main.lastEnterBackgroundTime);

        // A later resume never relaunches on the strength of that pause, nor without any pause.
        Assert.False(main.OnResume((int)Player.Clock.UtcNow.ToUnixTimeSeconds(), stageFinished: true));
        Assert.Equal(0, Count("Game.BeforeRelaunchGame"));
    }
}
