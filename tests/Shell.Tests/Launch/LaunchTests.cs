using Shell.Frame;
using Shell.LaunchUi;
using Shell.PlatformServices;
using Shell.Update;

namespace Shell.Tests.Launch;

public sealed class LaunchTests : LaunchTestBase
{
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
        Assert.Equal(
            ["POST /updatyen/zs/resource.php", "GET /first/first_2.zip", "GET /first/first_3.zip"],
            Served(server));

        // Nothing of the second stage was held, so it finished without asking the server.
        Assert.True(Second!.hasUpdaterFinished());
        Assert.False(Directory.Exists(SecondRoot) && File.Exists(Path.Combine(SecondRoot, "second_flist.txt")));
        Assert.Equal(LaunchStep.EnterLua, AppConst.CurLaunchStep);

        // The archive extracted last is removed; the earlier one stays for a retry of this cycle only.
        Assert.False(File.Exists(Path.Combine(ShellData, ".tmp_Update", "first_3.zip")));
        Assert.Equal(0, First!.UpdateCtrl!.UpdateStep);

        var milestones = TrackingEventLog.Read(TrackingEventLog.FilePath).Select(e => e.Name).ToList();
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
        var legacy = Path.Combine(ShellData, ".upd");
        Directory.CreateDirectory(legacy);
        File.WriteAllText(Path.Combine(legacy, "flist.txt"), "5");

        Launch();
        RunToHandOver();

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

        Assert.Equal(["POST /updatyen/zs/resource.php"], Served(server).Skip(before));
        Assert.Equal(1, Count(UpdatedGameMarker));
        Assert.DoesNotContain(Logs(), l => l.StartsWith("OnStartDownload", StringComparison.Ordinal));
        Assert.Equal(3, First!.GetAppVersion());
    }
}
