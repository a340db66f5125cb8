/*
 * Boots the shell against the sample update server and checks the launch cover from its first
 * frame to its hand-over to the game. Most tests make the server stall its checks before booting,
 * so the cover stays on its first step while they read it, send it messages or call its methods
 * directly. The install test instead lets the launch run to the game and then relaunches it, and
 * the retry test starts with a server that refuses connections and later brings it back. Faults
 * have to be set before the boot, because the launch starts its check on its own.
 */
using ContentTool.Serving;
using Engine.Core;
using Shell.Frame;
using Shell.Frame.Boot;
using Shell.LaunchUi;
using Shell.Tests.Launch;
using Shell.Update;

namespace Shell.Tests.Cover;

public sealed class CoverSceneTests : LaunchTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test that changes the content
    /// folder or the server's faults starts from its own served sample.
    /// </summary>
    public CoverSceneTests() => ServeSample();

    private const string Connecting = "Connecting to server";

    [Fact]
    public void The_cover_is_built_from_the_layout_with_the_hint_the_title_and_the_version_line()
    {
        // With the check unanswered the launch can't move on, which keeps the step, the version
        // line and the hint at their first values for the assertions below.
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        var cover = BootToCover();

        Assert.Equal("LaunchCoverLayer", cover.GameObject.Name);
        Assert.Equal("UICanvas", cover.Transform.Parent!.GameObject.Name);
        Assert.Same(GameObject.FindWithTag(UIManager.UIRootTag), cover.Transform.Root.GameObject);
        // Only the beginning is compared, since the hint's dots may already have been added by the
        // time the cover is returned.
        Assert.StartsWith(Connecting, cover.TipText, StringComparison.Ordinal);
        Assert.False(cover.ProgressBarShown);
        Assert.Equal(UpdateStep.ConnectServer, cover.CurStep);
        // The desktop's version name, the packaged versions of both stages and the launch step (checking the first stage).
        Assert.Equal("V.1.0.0.1_1_4", cover.VersionText);
        Assert.Equal("Kingdom Quest", cover.Transform.Find("title/TitleName")!.GetComponent<Engine.UI.Text>()!.Content);
        foreach (var child in new[] { "TipText", "title", "VersionText", "ProgressBar", "bg1", "bg2" })
        {
            Assert.NotNull(cover.Transform.Find(child));
        }
    }

    [Fact]
    public void A_title_sprite_of_the_player_s_language_replaces_the_emblem_and_its_name_line()
    {
        // The sprite has to be on disk before the boot, because the cover picks its title while it
        // is being built.
        var folder = Path.Combine(ContentPath, "Resources", "UnAssetBundle", "en");
        Directory.CreateDirectory(folder);
        // Any valid picture will do, so an existing one is copied: the test looks at which
        // resource was chosen and not at what it shows.
        File.Copy(Path.Combine(ContentPath, "Resources", "UnAssetBundle", "panel.png"), Path.Combine(folder, "cover_title_en.png"));
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        var cover = BootToCover();

        var title = cover.Transform.Find("title")!;
        // A resource path is relative to the Resources folder and carries no file extension.
        Assert.Equal("UnAssetBundle/en/cover_title_en", title.GetComponent<Engine.UI.Image>()!.Sprite!.ResourcePath);
        Assert.False(title.Find("TitleName")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void While_the_check_runs_the_hint_dots_cycle_every_700_ms()
    {
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        var cover = BootToCover();
        // The first entry holds the time of the first look, which is not the time of a change; the
        // interval check below skips it for that reason.
        var changes = new List<(double Ms, string Tip)> { (Player.Clock.Seconds * 1000, cover.TipText) };

        // The six tips compared below need five changes. At 700 ms each that is up to about 3.5 s
        // of player time, which these frames have to span; a shorter loop would make the slice
        // tips[^6..] throw.
        for (var frame = 0; frame < 120; frame++)
        {
            Player.Step();
            if (cover.TipText != changes[^1].Tip)
            {
                changes.Add((Player.Clock.Seconds * 1000, cover.TipText));
            }
        }

        var tips = changes.Select(c => c.Tip).Take(6).ToArray();
        // The cycle has four states, from no dots to three, and then starts over. The sequence
        // starts without dots, so the cover must also be first seen that way.
        Assert.Equal([Connecting, Connecting + ".", Connecting + "..", Connecting + "...", Connecting, Connecting + "."], tips[^6..]);
        // Pairs each observed change with the next one: entries 1 and 2, then 2 and 3, and so on.
        foreach (var (earlier, later) in changes.Skip(1).Zip(changes.Skip(2)))
        {
            // A change is only noticed after a whole frame, so an interval may run over by up to
            // one frame; the extra millisecond absorbs rounding.
            Assert.InRange(later.Ms - earlier.Ms, CoverScene.changeTime, CoverScene.changeTime + (Player.FrameSeconds * 1000) + 1);
        }
    }

    [Fact]
    public void A_step_message_without_a_body_changes_nothing_and_one_with_a_step_moves_the_cover()
    {
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        var cover = BootToCover();
        var before = cover.CurStep;

        Facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP);
        // The name of a step as text is not converted, so it is ignored just like a missing body.
        Facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, "ExtraLua");
        Assert.Equal(before, cover.CurStep);

        Facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, 42);
        Assert.Equal(before, cover.CurStep);

        Facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, UpdateStep.UpdateLua);
        Assert.Equal(UpdateStep.UpdateLua, cover.CurStep);
        // An int body is taken as the numeric value of a step: 4 gives ExtraLua, whereas the 42
        // sent earlier left the step alone.
        Facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, 4);
        Assert.Equal(UpdateStep.ExtraLua, cover.CurStep);
    }

    [Fact]
    public void The_bar_shows_progress_up_to_full_and_hides_when_a_download_gives_way_to_its_extraction()
    {
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        var cover = BootToCover();

        cover.tryUpdateStep(UpdateStep.UpdateLua);
        // Zero progress does not bring the bar up; the first value above zero does.
        cover.updateProgressStr(0, "Downloading game files 0.00%");
        Assert.False(cover.ProgressBarShown);
        // Progress is given in percent and the bar takes a fraction, so 42.5 becomes 0.425.
        cover.updateProgressStr(42.5f, "Downloading game files 42.50%");
        Assert.True(cover.ProgressBarShown);
        Assert.Equal(0.425f, cover.ProgressValue, 4);
        Assert.Equal("Downloading game files 42.50%", cover.TipText);

        // The change of step hides the bar at once, before the extraction reports anything, so the
        // download's fill does not linger.
        cover.tryUpdateStep(UpdateStep.ExtraLua);
        Assert.False(cover.ProgressBarShown);
        // 150 is cut to 100, which fills the bar to 1, and the {0} in the text is replaced by the
        // cut value with two decimals.
        cover.updateProgressStr(150, "Unpacking game files {0}");
        Assert.True(cover.ProgressBarShown);
        Assert.Equal(1f, cover.ProgressValue);
        Assert.Equal(100f, cover.CurProgress);
        Assert.Equal("Unpacking game files 100.00%", cover.TipText);
    }

    [Fact]
    public void Before_any_progress_an_extraction_tip_shows_no_placeholder()
    {
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        var cover = BootToCover();

        cover.tryUpdateStep(UpdateStep.ExtraRes);
        // At zero there is no percentage to put in, so the placeholder goes together with the
        // space in front of it.
        cover.updateProgressStr(0, "Unpacking extra resources {0}");

        Assert.Equal("Unpacking extra resources", cover.TipText);
    }

    [Fact]
    public void A_fresh_install_goes_through_both_stages_and_hands_over_once_and_the_next_launch_hands_over_at_once()
    {
        // The recorder has to sit on the cover's own object, because it finds the cover with
        // GetComponent. It is attached while the cover is still connecting, so that step is
        // recorded first.
        var recorder = BootToCover().GameObject.AddComponent<CoverStepRecorder>();
        var status = WaitForGame();

        // Distinct keeps the first appearance of each step, so this checks the order in which
        // steps are first reached. ExtraAppLua is left out of the comparison whether it was seen
        // or not.
        Assert.Equal([UpdateStep.ConnectServer, UpdateStep.UpdateLua, UpdateStep.ExtraLua, UpdateStep.DownloadRes], recorder.Steps.Where(s => s != UpdateStep.ExtraAppLua).Distinct());
        Assert.Equal(1, Count("onDownloadSucc"));
        Assert.Equal("Logic/Game runs: scripts of update version 3 from the first-stage update", status.Content);
        // The archive count after the install is the baseline: the relaunch must not add to it.
        var archivesFetched = Server.Requests.Count(r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Equal(2, archivesFetched);

        SceneMgr.GetInstance()!.RelaunchGame();
        Player.WaitUntil(() => Cover != null && Game != null, what: "the relaunched cover");
        // Holds the call of the wait condition at which the second stage first reports that it is
        // done. The finish is looked at before the hand-over, so both can fall in the same call.
        int? finishedAt = null;
        var frame = 0;
        Player.WaitUntil(() =>
        {
            frame++;
            var secondStage = Facade.GetManager<SecondUpdateManager>(ManagerName.SecondUpdate);
            if (finishedAt == null && secondStage?.hasUpdaterFinished() == true)
            {
                finishedAt = frame;
            }

            return Count("onDownloadSucc") == 2;
        }, what: "the second hand-over");

        // The hand-over may come at most one call after the finish: done at call 12 means handed
        // over at call 12 or 13. The log count is 2 because the first launch's line is still
        // counted.
        Assert.InRange(frame - finishedAt!.Value, 0, 1);
        Assert.Equal(archivesFetched, Server.Requests.Count(r => r.Path.EndsWith(".zip", StringComparison.Ordinal)));
        Assert.Equal("Logic/Game runs: scripts of update version 3 from the first-stage update", WaitForGame().Content);
    }

    [Fact]
    public void Without_a_server_the_retry_dialog_shows_what_failed_and_its_retry_works_once_the_server_is_back()
    {
        Server.Faults = new ServerFaults { Refuse = true };
        BootToCover();
        Player.WaitUntil(() => UI!.NetworkErrorLayer != null, what: "the network-error dialog");
        Player.Step();
        var dialog = UI!.NetworkErrorLayer!;
        var panel = dialog.Transform.Find("PopupBgSmall")!;

        Assert.Equal("Network error", TextOf(panel, "TitleText"));
        Assert.StartsWith("Could not connect to the server.", TextOf(panel, "CommonText"), StringComparison.Ordinal);
        // Only the start of the status is checked, since the code and message depend on how the
        // connection failed.
        Assert.Contains("(status:", TextOf(panel, "CommonText"), StringComparison.Ordinal);
        Assert.Equal("Retry", TextOf(panel, "OkButton/Text"));
        // Without a close button, retrying is the one way on that the dialog offers.
        Assert.False(panel.Find("CommonCloseBtn")!.GameObject.ActiveSelf);
        Assert.False(GameManager.initialize);

        // The server must be back before the tap, because the tap itself starts the new attempt.
        Server.Faults = ServerFaults.None;
        Tap(panel.Find("OkButton")!.GameObject);

        Assert.Contains("onRetryClick", Logs());
        Assert.False(IsAlive(dialog));
        WaitForGame();
        Assert.Null(UI!.NetworkErrorLayer);
    }

    [Fact]
    public void The_leave_game_question_closes_on_the_back_key_and_the_game_runs_on()
    {
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        BootToCover();

        var question = CoverScene.ShowTipLayer()!;
        Player.Step();
        Assert.Equal("Do you want to leave the game?", TextOf(question.Transform.Find("PopupBgSmall")!, "CommonText"));

        // The back key answers the question like a refusal: the dialog goes away and the player
        // keeps running.
        Engine.Input.InputState.Current.PressKey(Engine.Input.KeyCode.Escape);
        Player.Step(2);

        Assert.False(IsAlive(question));
        Assert.False(Player.Player.HasQuit);
        Assert.NotNull(Cover);
        // Further frames would show a quit that was only delayed by the key press.
        Player.Step(5);
        Assert.False(Player.Player.HasQuit);

        var again = CoverScene.ShowTipLayer()!;
        Player.Step();
        Tap(again.Transform.Find("PopupBgSmall/CancelBtn")!.GameObject);
        Assert.False(IsAlive(again));
        Assert.False(Player.Player.HasQuit);

        // The quitting answer comes last, since nothing can be tried on a player that has quit.
        var last = CoverScene.ShowTipLayer()!;
        Player.Step();
        Tap(last.Transform.Find("PopupBgSmall/OkBtn")!.GameObject);
        Assert.True(Player.Player.HasQuit);
    }

    /// <summary>
    /// A destroyed engine object can still be referenced, so a null check would not tell whether a
    /// dialog is gone.
    /// </summary>
    private static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    /// <summary>
    /// A missing node or text component throws here, so a layout that lost a label fails the test
    /// instead of comparing as empty.
    /// </summary>
    private static string TextOf(Transform panel, string path) => panel.Find(path)!.GetComponent<Engine.UI.Text>()!.Content;
}
