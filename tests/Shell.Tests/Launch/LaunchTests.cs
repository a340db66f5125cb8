/*
 * Runs whole launches that update, find nothing new, or stop before downloading, and checks the
 * requests, version files, log lines and launch steps they leave. A test packs and serves its
 * stages with Serve, then Launch brings up the cover and RunToHandOver steps frames until the
 * scripts take over. Relaunch starts a new process over the same data folder while the servers
 * keep running: files carry over and requests add up, so tests skip the earlier ones, but log
 * counts start again. A change to Content().Terms needs a Pack before the launch that should see
 * it.
 */
using System.Text.Json;
using ContentTool.Serving;
using Engine.Logging;
using Shell.Frame;
using Shell.Frame.Boot;
using Shell.Tests.Frame;
using Shell.LaunchUi;
using Shell.PlatformServices;
using Shell.ScriptBridge;
using Shell.Utilities;
using Shell.Update;

namespace Shell.Tests.Launch;

public sealed class LaunchTests : LaunchTestBase
{
    /// <summary>
    /// Keys are stage/version/path, and each stage and version pair becomes one archive. These four
    /// files make first_2.zip, first_3.zip and second_2.zip, so a full update ends at version 3 in
    /// the first stage and 2 in the second.
    /// </summary>
    private static readonly Dictionary<string, string> TwoStages = new()
    {
        ["first/2/lua/Logic/Game.lua"] = UpdatedGame,
        ["first/2/lua/Logic/Old.lua"] = "return 2",
        ["first/3/lua/Logic/Third.lua"] = "return 3",
        ["second/2/res/notes/readme.txt"] = "second stage content",
    };

    [Fact]
    public void A_fresh_install_downloads_the_first_stage_skips_an_empty_second_and_runs_the_downloaded_game()
    {
        var server = Serve(TwoStages);
        Launch();
        RunToHandOver();

        Assert.Equal(1, Count(UpdatedGameMarker));
        Assert.Equal("3", File.ReadAllText(Path.Combine(FirstRoot, "first_flist.txt")));
        Assert.True(File.Exists(Path.Combine(FirstRoot, "lua/Logic/Third.lua")));
        Assert.Equal("3", File.ReadAllText(Path.Combine(FirstRoot, "flist_download.txt")));
        // The whole list is compared in order, so a second-stage check, a repeated download or
        // archives fetched out of version order would fail here.
        Assert.Equal(
            ["POST /updatyen/zs/resource.php", "GET /first/first_2.zip", "GET /first/first_3.zip"],
            Served(server));

        // Nothing of the second stage was held, so it finished without asking the server.
        Assert.True(Second!.hasUpdaterFinished());
        // Passes when the folder is missing and also when it exists without a version file; only a
        // recorded second-stage version fails.
        Assert.False(Directory.Exists(SecondRoot) && File.Exists(Path.Combine(SecondRoot, "second_flist.txt")));
        Assert.Equal(LaunchStep.EnterLua, AppConst.CurLaunchStep);

        // The archive extracted last is removed; the earlier one stays for a retry of this cycle only.
        Assert.False(File.Exists(Path.Combine(ShellData, ".tmp_Update", "first_3.zip")));
        Assert.Equal(0, First!.UpdateCtrl!.UpdateStep);

        var milestones = TrackingEventLog.Read(TrackingEventLog.FilePath).Select(e => e.Name).ToList();
        // Two archives repeat the download and unzip events. Distinct keeps the first occurrence
        // of each, so this checks the order in which the milestones are first reached, not how
        // often.
        Assert.Equal(
            [TrackConst.AfLuaUpdateStartEvent, TrackConst.AfLuaCheckVersionStartEvent, TrackConst.AfLuaCheckVersionEndEvent,
             TrackConst.AfLuaUpdateDownloadStartEvent, TrackConst.AfLuaUpdateDownloadEndEvent, TrackConst.AfLuaUnzipStartEvent,
             TrackConst.AfLuaUnzipEndEvent, TrackConst.AfLuaUpdateEndEvent],
            milestones.Where(n => n.StartsWith("af_lua_", StringComparison.Ordinal) && n != TrackConst.AfLuaLoadLocalVersionStartEvent).Distinct());
    }

    [Fact]
    public void A_player_from_the_older_release_goes_through_both_stages_and_the_legacy_version_is_kept()
    {
        var server = Serve(TwoStages);
        // A version file in this folder is what brings the second stage into the launch. Without
        // it, as on a fresh install, that stage finishes without a request.
        var legacy = Path.Combine(ShellData, ".upd");
        Directory.CreateDirectory(legacy);
        File.WriteAllText(Path.Combine(legacy, "flist.txt"), "5");

        Launch();
        var steps = new List<LaunchStep>();
        // Launch returns once the cover is up, so the recorder misses any step announced before
        // then. Leading EnterCover steps are skipped below, so the result does not depend on when
        // recording began.
        var view = new Engine.Core.GameObject("step recorder").AddComponent<RecordingView>();
        view.Listen(NotiConst.UPDATE_LAUNCH_STEP);
        view.OnReceive = () => steps.Add(AppConst.CurLaunchStep);
        RunToHandOver();

        // Every step of both stages, in order (repeats of one step collapsed).
        Assert.Equal(
            [LaunchStep.UpdateCheckVersion, LaunchStep.UpdateDownload, LaunchStep.UpdateExtraRes, LaunchStep.UpdateDownload,
             LaunchStep.UpdateExtraRes, LaunchStep.UpdateFinished, LaunchStep.SecondCheckVersion, LaunchStep.SecondDownload,
             LaunchStep.SecondExtraRes, LaunchStep.SecondFinished, LaunchStep.EnterLua],
            steps.Where((s, i) => i == 0 || steps[i - 1] != s).SkipWhile(s => s == LaunchStep.EnterCover));
        // The second stage has one archive, so repeats are not collapsed here: an event logged
        // twice fails the comparison.
        var second = TrackingEventLog.Read(TrackingEventLog.FilePath).Select(e => e.Name)
            .Where(n => n.StartsWith("af_second_", StringComparison.Ordinal) && n != TrackConst.AfSecondLoadLocalVersionStartEvent).ToList();
        Assert.Equal(
            [TrackConst.AfSecondUpdateStartEvent, TrackConst.AfSecondCheckVersionStartEvent, TrackConst.AfSecondCheckVersionEndEvent,
             TrackConst.AfSecondUpdateDownloadStartEvent, TrackConst.AfSecondUpdateDownloadEndEvent, TrackConst.AfSecondUnzipStartEvent,
             TrackConst.AfSecondUnzipEndEvent, TrackConst.AfSecondUpdateEndEvent],
            second);
        Assert.Equal(1, Count(UpdatedGameMarker));
        Assert.False(Directory.Exists(legacy));
        Assert.Equal("2", File.ReadAllText(Path.Combine(SecondRoot, "second_flist.txt")));
        Assert.Equal("second stage content", File.ReadAllText(Path.Combine(SecondRoot, "res/notes/readme.txt")));
        Assert.Contains("POST /updatyen/zs/staticresource.php", Served(server));
        Assert.Contains("GET /second/second_2.zip", Served(server));
        Assert.Equal(LaunchStep.EnterLua, AppConst.CurLaunchStep);

        // The next launch checks the second stage again, from the stored legacy version, and downloads nothing.
        var before = server.Requests.Count;
        Relaunch();
        RunToHandOver();
        Assert.Equal(
            ["POST /updatyen/zs/resource.php", "POST /updatyen/zs/staticresource.php"],
            Served(server).Skip(before));
        // One and not two, although the game has now run in both launches: the count covers only
        // the log since the relaunch.
        Assert.Equal(1, Count(UpdatedGameMarker));
    }

    [Fact]
    public void The_second_launch_finds_everything_up_to_date_and_hands_over_without_downloading()
    {
        var server = Serve(TwoStages);
        Launch();
        RunToHandOver();
        var before = server.Requests.Count;

        Relaunch();
        var frames = 0;
        RunUntil(() => { frames++; return GameManager.initialize; }, "the second hand-over");

        // With no older release behind this player, the second stage stays silent, and the
        // first-stage check is the only request of this launch.
        Assert.Equal(["POST /updatyen/zs/resource.php"], Served(server).Skip(before));
        Assert.Equal(1, Count(UpdatedGameMarker));
        Assert.DoesNotContain(Logs(), l => l.StartsWith("OnStartDownload", StringComparison.Ordinal));
        Assert.Equal(3, First!.GetAppVersion());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_prompt_asked_by_the_server_downloads_when_accepted_and_quits_when_refused(bool accept)
    {
        var server = Serve(TwoStages);

        // The prompt is the publisher's to ask for: it is part of the signed release.
        Content().Terms = Content().Terms with { ShowPrompt = true };
        // Serve has already packed and signed the release without the prompt, so it must be packed
        // again before the launch reads it.
        Content().Pack();
        Launch();
        RunUntil(() => ConfirmDialog != null, "the download prompt");
        Player.Step();

        Assert.Matches(@"^An update of \d+\.\d\d MB is available\. Download it now\?$", ConfirmDialog!.TipStr);
        // The check has been answered by now, since the prompt depends on it, but no archive may
        // be requested before the player agrees.
        Assert.DoesNotContain("GET /first/first_2.zip", Served(server));

        if (!accept)
        {
            ConfirmDialog.OnCancelClick();
            Player.Step();
            Assert.True(Player.Player.HasQuit);
            Assert.DoesNotContain(Served(server), r => r.StartsWith("GET", StringComparison.Ordinal));
            Assert.False(File.Exists(Path.Combine(FirstRoot, "first_flist.txt")));
            return;
        }

        // The server's prompt holds for every archive of the cycle.
        var prompts = 0;
        // The condition also acts: on a frame where a prompt is up it counts it and accepts it,
        // because the launch cannot go on by itself.
        RunUntil(() =>
        {
            if (ConfirmDialog is { } dialog && UI!.DownloadConfirmLayerObject != null)
            {
                prompts++;
                dialog.OnOkClick();
            }

            return GameManager.initialize;
        }, "the hand-over after the prompts");
        // One prompt each for first_2.zip and first_3.zip. The exact count also needs an accepted
        // prompt to be gone by the next poll, or it would be counted twice.
        Assert.Equal(2, prompts);
        Assert.Equal(1, Count(UpdatedGameMarker));
        Assert.False(Player.Player.HasQuit);
    }

    /// <summary>
    /// The _1 after a version is the relaunch flag. With 2 then 3_1 the last archive carries it and
    /// the game relaunches; with 2_1 then 3 only the earlier one does, and it is ignored.
    /// </summary>
    [Theory]
    [InlineData("3_1", "2", true)]
    [InlineData("3", "2_1", false)]
    public void The_relaunch_flag_in_the_last_archives_download_list_relaunches_the_game_once(string last, string first, bool relaunches)
    {
        var server = Serve(new Dictionary<string, string>
        {
            ["first/" + first + "/lua/Logic/Game.lua"] = UpdatedGame,
            ["first/" + last + "/lua/Logic/Third.lua"] = "return 3",
        });
        Launch();
        RunToHandOver();

        // The scripts start once, after the relaunch: never before it, only to be destroyed.
        Assert.Equal(relaunches ? 1 : 0, Count("~GameManager was destroyed"));
        // UpdatedGame defines no Game.OnDestroy, so destroying a manager whose scripts had started
        // would log the "is not defined" line. Either line means the scripts ran too early.
        Assert.Equal(0, Count("Logic/Game: destroyed") + Logs().Count(l => l == "CallMethod Lua Lua function 'Game.OnDestroy' is not defined"));
        // The relaunch goes through the first-stage check again, hence two checks with the flag
        // and one without.
        Assert.Equal(relaunches ? 2 : 1, Served(server).Count(r => r == "POST /updatyen/zs/resource.php"));
        Assert.Equal(1, Count(UpdatedGameMarker));
        Assert.Equal("3", File.ReadAllText(Path.Combine(FirstRoot, "first_flist.txt")));
        // The download list keeps the full version name, suffix included, while first_flist.txt
        // holds the bare number: 3_1 leaves "3_1" here and "3" there.
        Assert.Equal(last, File.ReadAllText(Path.Combine(FirstRoot, "flist_download.txt")));
    }

    [Fact]
    public void An_address_file_from_a_first_stage_archive_moves_the_next_launchs_checks_to_another_server()
    {
        // This server starts first, so the settings would point at it by default; point: false
        // prevents that, and the server below takes point: true.
        var other = Serve(new Dictionary<string, string>
        {
            ["first/2/lua/Logic/Game.lua"] = UpdatedGame,
            ["first/3/lua/Logic/Third.lua"] = "from the other server",
        }, signed: false, trustKey: false, point: false);
        var check = other.Address + "updatyen/zs/resource.php";
        var secondCheck = other.Address + "updatyen/zs/staticresource.php";
        var addresses = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["CheckVersionUrlDomain"] = check,
            ["CheckVersionUrlIP"] = check,
            ["SecondCheckVersionUrlDomain"] = secondCheck,
            ["SecondCheckVersionUrlIP"] = secondCheck,
        });
        // The address file travels as an ordinary first-stage file, encrypted with the shell's own
        // key. It is installed by the first launch and read by the next.
        var first = Serve(new Dictionary<string, string>
        {
            ["first/2/lua/Logic/Game.lua"] = UpdatedGame,
            ["first/2/kq_config/UrlConfig"] = EncryptUtil.Encrypt(addresses, AppConst.EncryptKey),
        }, signed: false, trustKey: false, point: true);
        Launch();
        RunToHandOver();
        Assert.Empty(other.Requests);

        Relaunch();
        RunToHandOver();

        // One check over both launches: the first launch asked this server, the second did not.
        Assert.Single(Served(first), r => r.StartsWith("POST", StringComparison.Ordinal));
        // The player already holds version 2 from the first server, so only version 3 is fetched
        // from this one.
        Assert.Equal(["POST /updatyen/zs/resource.php", "GET /first/first_3.zip"], Served(other));
        Assert.Equal("from the other server", File.ReadAllText(Path.Combine(FirstRoot, "lua/Logic/Third.lua")));
        // No second-stage request was made, so the moved address is read from the setting itself.
        Assert.Equal(secondCheck, HostToLua.SecondCheckVersionUrl!.DomainUrl);
        Assert.Single(Logs(LogType.Warning), l => l.StartsWith("update answers are not authenticated", StringComparison.Ordinal));
    }

    [Fact]
    public void A_build_in_review_downloads_nothing_and_hands_over_to_the_packaged_game()
    {
        var server = Serve(TwoStages);
        Content().Terms = Content().Terms with { InReview = true };
        Content().Pack();
        Launch();
        RunToHandOver();

        Assert.True(AppConst.isInReview);
        Assert.Equal(0, Count(UpdatedGameMarker));
        // This line comes from the packaged entry script. Together with the missing marker it
        // shows which of the two games started.
        Assert.Contains("Game.OnInitOK", Logs());
        Assert.DoesNotContain(Served(server), r => r.StartsWith("GET", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(FirstRoot, "first_flist.txt")));

        // Out of review, the next launch updates.
        Content().Terms = Content().Terms with { InReview = false };
        // The server keeps running and answers from the repacked content, so the same address now
        // offers the update.
        Content().Pack();
        Relaunch();
        RunToHandOver();
        Assert.False(AppConst.isInReview);
        Assert.Equal(1, Count(UpdatedGameMarker));
    }
}
