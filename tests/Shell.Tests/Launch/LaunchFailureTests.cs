using ContentTool.Serving;
using Engine.Platform;
using Shell.Frame;
using Shell.Frame.Boot;
using Shell.LaunchUi;
using Shell.Update;

namespace Shell.Tests.Launch;

public sealed class LaunchFailureTests : LaunchTestBase
{
    private static readonly Dictionary<string, string> Stages = new()
    {
        ["first/2/lua/Logic/Game.lua"] = UpdatedGame,
        ["first/3/lua/Logic/Third.lua"] = "return 3",
        ["second/2/res/notes/readme.txt"] = "second stage content",
        ["second/3/res/notes/more.txt"] = "more",
    };

    /// <summary>
    /// A failure in each step of each stage, the status the retry dialog shows for it (the second stage's
    /// codes are shown + 10000, so players and support can tell the stages apart), and the retry once mended.
    /// </summary>
    [Theory]
    [InlineData("first", "check refused", 1010)]
    [InlineData("first", "check answers 500", 500)]
    [InlineData("first", "malformed answer", 2001)]
    [InlineData("first", "unsigned answer", 2002)]
    [InlineData("first", "archive missing", 404)]
    [InlineData("first", "archive tampered", 2000)]
    [InlineData("first", "extraction blocked", 3001)]
    [InlineData("first", "no network", -1)]
    [InlineData("second", "check refused", 11010)]
    [InlineData("second", "malformed answer", 12001)]
    [InlineData("second", "archive missing", 10404)]
    [InlineData("second", "archive tampered", 12000)]
    [InlineData("second", "extraction blocked", 13001)]
    [InlineData("second", "no network", 9999)]
    public void A_failure_shows_the_retry_dialog_with_its_status_and_the_retry_completes_the_launch(string stage, string fault, int status)
    {
        var server = Serve(Stages, signed: fault != "unsigned answer");
        if (stage == "second")
        {
            // A player of the older release: the second stage runs at launch.
            Directory.CreateDirectory(Path.Combine(ShellData, ".upd"));
            File.WriteAllText(Path.Combine(ShellData, ".upd", "flist.txt"), "4");
        }

        var mend = stage == "second" && fault == "no network" ? () => { } : Break(server, stage, fault);
        Launch();
        if (stage == "second" && fault == "no network")
        {
            // The network goes away between the stages: as the second stage's check starts.
            var lost = true;
            Second!.UpdateCtrl!.onRetrieveUpdateInfoFromServer += () =>
            {
                if (lost)
                {
                    Application.InternetReachability = NetworkReachability.NotReachable;
                }
            };
            mend = () =>
            {
                lost = false;
                Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            };
        }

        if (fault == "extraction blocked")
        {
            // After the boot's clean-up of a first save root without version file, before any archive arrives.
            RunUntil(() => AppConst.CurLaunchStep >= (stage == "first" ? LaunchStep.UpdateCheckVersion : LaunchStep.SecondCheckVersion), "the check");
            var root = stage == "first" ? FirstRoot : SecondRoot;
            Directory.CreateDirectory(root);
            File.WriteAllText(Path.Combine(root, stage == "first" ? "lua" : "res"), "in the way");
            mend = () => File.Delete(Path.Combine(root, stage == "first" ? "lua" : "res"));
        }

        var dialog = RunToErrorDialog();
        Assert.Matches(@"\(status:" + status + "[,)]", dialog.TipText);
        Assert.StartsWith(LocalizationText("appUpdateNetwotkErrorTip"), dialog.TipText);
        Assert.False(GameManager.initialize);
        Assert.Equal(UpdateStep.ConnectServer, Cover!.CurStep);
        if (fault is "archive tampered" or "malformed answer" or "unsigned answer")
        {
            // Nothing that failed its check was extracted.
            Assert.False(File.Exists(Path.Combine(stage == "first" ? FirstRoot : SecondRoot, stage == "first" ? "first_flist.txt" : "second_flist.txt")));
            Assert.False(File.Exists(Path.Combine(SecondRoot, "res/notes/more.txt")));
        }

        mend();
        var cover = Cover;
        var firstChecks = Served(server).Count(r => r == "POST /updatyen/zs/resource.php");
        dialog.OnRetryClick();
        RunToHandOver();

        Assert.Equal(1, Count(UpdatedGameMarker));
        Assert.Null(ErrorDialog);
        var checksAfter = Served(server).Count(r => r == "POST /updatyen/zs/resource.php");
        if (stage == "first")
        {
            // The first stage's retry replaces the cover and repeats the whole stage.
            Assert.NotSame(cover, Cover);
            Assert.Equal(firstChecks + 1, checksAfter);
        }
        else
        {
            // The second stage's retry restarts only that stage, on the same cover.
            Assert.Same(cover, Cover);
            Assert.Equal(firstChecks, checksAfter);
            Assert.Equal("more", File.ReadAllText(Path.Combine(SecondRoot, "res/notes/more.txt")));
        }
    }

    [Fact]
    public void A_retry_after_a_failed_second_archive_skips_the_one_already_extracted()
    {
        var server = Serve(new Dictionary<string, string> { ["first/2/lua/Logic/Game.lua"] = UpdatedGame });
        Launch();
        RunToHandOver();

        // The server gets two newer archives; the second of them arrives damaged.
        Content().WriteSource("first/3/lua/Logic/Third.lua", "return 3"u8.ToArray());
        Content().WriteSource("first/4/lua/Logic/Fourth.lua", "return 4"u8.ToArray());
        Content().Pack();
        var mend = Break(server, "first", "archive tampered", "first_4.zip");
        Relaunch();
        var dialog = RunToErrorDialog();
        Assert.True(File.Exists(Path.Combine(FirstRoot, "lua/Logic/Third.lua")));
        Assert.Equal("2", File.ReadAllText(Path.Combine(FirstRoot, "first_flist.txt")));

        mend();
        dialog.OnRetryClick();
        RunToHandOver();

        Assert.Equal(1, Served(server).Count(r => r == "GET /first/first_3.zip"));
        Assert.Equal("4", File.ReadAllText(Path.Combine(FirstRoot, "first_flist.txt")));
        Assert.Equal("return 4", File.ReadAllText(Path.Combine(FirstRoot, "lua/Logic/Fourth.lua")));
        Assert.Equal(1, Count("OnStartDownload first_3.zip"));
        Assert.Equal(1, Count(UpdatedGameMarker));
    }

    [Fact]
    public void On_a_fresh_install_the_retry_fetches_the_first_archive_again_because_the_boot_cleared_it()
    {
        var server = Serve(Stages);
        var mend = Break(server, "first", "archive tampered");
        Launch();
        var dialog = RunToErrorDialog();
        Assert.True(File.Exists(Path.Combine(FirstRoot, "lua/Logic/Game.lua")));

        // The retry's start finds a save root without version file and clears it, first archive included.
        mend();
        dialog.OnRetryClick();
        RunToHandOver();

        // Started again (its complete download waiting in the temporary folder passes its digest check and is extracted again).
        Assert.Equal(2, Count("OnStartDownload first_2.zip"));
        Assert.True(File.Exists(Path.Combine(FirstRoot, "lua/Logic/Game.lua")));
        Assert.Equal(1, Count(UpdatedGameMarker));
    }

    [Fact]
    public void An_answer_naming_an_archive_outside_the_download_folder_downloads_nothing_and_shows_the_retry_dialog()
    {
        // Which names count as leaving the folder is the path rule's own table; this is the launch's answer to one.
        const string name = "../../escape.zip";
        using var server = Update.AnswerServer.Start();
        server.Answer = "{\"resversion\":2,\"host\":\"" + server.Host + "\",\"resources\":[{\"file\":\"" + name
            + "\",\"md5\":\"0123456789abcdef0123456789abcdef\",\"size\":10}]}";
        PointAt(server.BaseUrl + "/");
        Launch();
        var dialog = RunToErrorDialog();

        Assert.Matches(@"\(status:2001, message:malformed answer: archive name", dialog.TipText);
        Assert.Equal(["POST /updatyen/zs/resource.php"], server.Requests);
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(ShellData, ".tmp_Update", name))));
    }

    private static string LocalizationText(string key) => Shell.UI.LocalizationManager.Instance!.getString(key);

    // Plays the fault; returns what mends it.
    private Action Break(UpdateServer server, string stage, string fault, string? archive = null)
    {
        Action mendFaults = () => server.Faults = ServerFaults.None;
        switch (fault)
        {
            case "check refused":
                server.Faults = new ServerFaults { Refuse = true, Target = FaultTarget.Checks, OnlyStage = stage };
                return mendFaults;
            case "check answers 500":
                server.Faults = new ServerFaults { FailStatus = 500, Target = FaultTarget.Checks, OnlyStage = stage };
                return mendFaults;
            case "malformed answer":
                server.Faults = new ServerFaults { MalformedJson = true, OnlyStage = stage };
                return mendFaults;
            case "unsigned answer":
                // The server signs nothing while the shell trusts a key: the signed content is put back.
                return () => Content().Pack(sign: true);
            case "archive missing":
                server.Faults = new ServerFaults { FailStatus = 404, Target = FaultTarget.Archives, OnlyStage = stage };
                return mendFaults;
            case "archive tampered":
                var path = Content().ArchivePath(stage, archive ?? stage + "_3.zip");
                var original = File.ReadAllBytes(path);
                var tampered = (byte[])original.Clone();
                tampered[tampered.Length / 2] ^= 0x21;
                File.WriteAllBytes(path, tampered);
                return () => File.WriteAllBytes(path, original);
            case "no network":
                Application.InternetReachability = NetworkReachability.NotReachable;
                return () => Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            default:
                return () => { };
        }
    }
}
