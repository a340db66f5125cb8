/*
 * Runs an update controller against a local test server and judges it by three traces: the events
 * it raises, the requests the server received and the files or preferences left behind. Each test
 * sets the server's answer and local state, creates the controller, starts a check with
 * RetrieveUpdateInfoFromServer and then waits for a closing event, either "finished" or
 * "checkFailed". Local state has to be in place before the controller is created, because creation
 * already reads the version file and the stored step.
 */
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Shell.Frame;
using Shell.Update;

namespace Shell.Tests.Update;

public sealed class ServerCheckTests : ControllerTestBase
{
    private const string Md5 = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Pairs an answer with the exact event it must raise, as code and message. An empty body gives
    /// -1, while a body that arrived but cannot be used gives 2001. HOST is a placeholder for the
    /// running server's address.
    /// </summary>
    public static TheoryData<string, string> MalformedAnswers => new()
    {
        { string.Empty, "checkFailed:-1:wrong response" },
        { "<html>busy</html>", "checkFailed:2001:invalid json: <html>busy</html>" },
        { "[1,2]", "checkFailed:2001:invalid json: [1,2]" },
        { "{\"host\":\"HOST\"}", "checkFailed:2001:malformed answer: no integer \"resversion\"" },
        { "{\"resversion\":3}", "checkFailed:2001:malformed answer: no \"host\"" },
        { "{\"current\":5,\"resversion\":3,\"host\":\"HOST\"}", "checkFailed:2001:malformed answer: \"current\" is not an object" },
        { "{\"resversion\":3,\"host\":\"HOST\"}", "checkFailed:2001:malformed answer: a newer version without \"resources\"" },
        { "{\"resversion\":3,\"host\":\"HOST\",\"resources\":[{\"file\":\"a.zip\",\"md5\":\"xyz\",\"size\":1}]}", "checkFailed:2001:malformed answer: archive \"a.zip\" has no MD5 digest of 32 hexadecimal digits" },
    };

    [Theory]
    [MemberData(nameof(MalformedAnswers))]
    public void An_answer_that_cannot_be_used_fails_the_check_and_downloads_nothing(string answer, string expected)
    {
        // The rows are static and the server's address belongs to the test instance, so it is
        // filled in here.
        Server.Answer = answer.Replace("HOST", Server.Host, StringComparison.Ordinal);
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("checkFailed");

        Assert.Equal(expected, Events.Last());
        Assert.DoesNotContain(Server.Requests, r => r.StartsWith("GET", StringComparison.Ordinal));

        // The controller is ready for the next check.
        ctrl.RetrieveUpdateInfoFromServer();
        // Waiting for a second event, together with two POST requests, shows that the failed check
        // released the controller. Had it still counted as checking, the second call would have
        // been ignored.
        Player.WaitUntil(() => Events.Count(e => e.StartsWith("checkFailed", StringComparison.Ordinal)) == 2, what: "the second failed check");
        Assert.Equal(2, Server.Count("POST /check"));
    }

    [Fact]
    public void An_answer_saved_with_a_byte_order_mark_reads_as_the_same_answer()
    {
        // U+FEFF stands before the opening brace, so the answer reads only if the mark is skipped
        // before the JSON is parsed.
        Server.Answer = "\uFEFF{\"resversion\":6,\"host\":\"" + Server.Host + "\",\"resources\":[]}";
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");

        Assert.Equal(6, ctrl.VersionInfo!.ResVersion);
    }

    [Fact]
    public void The_version_comes_from_current_when_present_and_the_answer_may_arrive_percent_encoded()
    {
        // The two versions differ on purpose: 9 inside "current" must win over 5 at the top level.
        // The whole body is escaped, so it does not even begin with a brace until it is decoded.
        Server.Answer = Uri.EscapeDataString("{\"current\":{\"resversion\":9},\"resversion\":5,\"host\":\"" + Server.Host + "\",\"resources\":[],\"updateurl\":\"https://example.org/app\"}");
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");

        Assert.Equal(9, ctrl.VersionInfo!.ResVersion);
        Assert.Equal("https://example.org/app", ctrl.VersionInfo.updateurl);

        // No archives listed: the server's version is recorded as reached.
        Assert.Equal("9", File.ReadAllText(VersionPath));
        Assert.Equal(9, ctrl.VersionInUpd);
    }

    [Fact]
    public void A_second_call_during_a_check_is_ignored_and_an_equal_version_finishes_without_writing()
    {
        Directory.CreateDirectory(Root);
        // Local version 4 meets server version 4, the equal case.
        File.WriteAllText(VersionPath, "4");
        Server.Answer = AnswerFor(4, []);
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        // No frame runs between the two calls, so this one arrives while the first check is still
        // open.
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");

        Assert.Equal(1, Server.Count("POST /check"));
        // The first event precedes the check and is left out. One "check" and one "answer" in the
        // rest show that the second call started nothing.
        Assert.Equal(["check", "loaded", "answer", "loaded", "loaded", "finished"], Events.Skip(1));
        Assert.Equal(4, ctrl.VersionInUpd);

        // Equal versions: nothing written (the file keeps its bytes), nothing downloaded.
        Assert.Equal("4", File.ReadAllText(VersionPath));
        Assert.Single(Server.Requests);
    }

    [Fact]
    public void Without_network_every_check_fails_at_once_with_minus_one_and_no_message()
    {
        var ctrl = NewController();
        Application.InternetReachability = NetworkReachability.NotReachable;
        ctrl.RetrieveUpdateInfoFromServer();
        ctrl.RetrieveUpdateInfoFromServer();

        // Nothing waits or steps here, so both failures must be raised inside the calls
        // themselves. The text after the last colon is the empty message.
        Assert.Equal(["check", "checkFailed:-1:", "check", "checkFailed:-1:"], Events.Skip(1));
        Assert.Empty(Server.Requests);
    }

    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(true, 0, false)]
    [InlineData(true, 2, true)]
    [InlineData(false, 2, false)]
    public void The_review_flag_is_set_by_one_cleared_by_zero_and_kept_otherwise(bool before, int flag, bool after)
    {
        AppConst.isInReview = before;
        // Version 1 equals the client's own version, so the check finishes without a download and
        // only the flag matters. A flag of 2 leaves the earlier value, whether true or false.
        Server.Answer = AnswerFor(1, [], ",\"isinreview\":" + flag);
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");

        Assert.Equal(after, AppConst.isInReview);
    }

    [Fact]
    public void In_review_a_newer_version_downloads_nothing_and_writes_nothing()
    {
        var archive = Archive("a_2.zip", "2", ("lua/a.lua", "return 1"));
        // A newer version with a real archive would normally be fetched, so the review flag alone
        // has to stop it.
        Server.Answer = AnswerFor(2, [archive], ",\"isinreview\":1");
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");

        Assert.True(AppConst.isInReview);
        Assert.False(File.Exists(VersionPath));
        // The version stays at 1 although the answer offered 2, so the update can still be taken
        // after review.
        Assert.Equal(1, ctrl.VersionInUpd);
        Assert.DoesNotContain("GET /a/a_2.zip", Server.Requests);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_first_stage_controller_clears_a_save_root_without_version_file_and_a_second_stage_one_keeps_it(bool isUpdate, bool kept)
    {
        Directory.CreateDirectory(Root);
        // The root is joined by plain concatenation and so has to end with a separator. No version
        // file is written, which is the condition for clearing.
        File.WriteAllText(Root + "left.txt", "from an interrupted install");
        NewController(isUpdate);

        Assert.Equal(kept, File.Exists(Root + "left.txt"));
    }

    [Theory]
    [InlineData(BaseUpdateCtrl.UPDATE_COPY_UNZIP_CONTENT, BaseUpdateCtrl.UPDATE_FINISHED)]
    [InlineData(BaseUpdateCtrl.UNZIP_APK_CONTENT, BaseUpdateCtrl.UPDATE_FINISHED)]
    [InlineData(BaseUpdateCtrl.UPDATE_DOWNLOAD, BaseUpdateCtrl.UPDATE_DOWNLOAD)]
    public void A_step_left_at_extraction_by_a_killed_process_is_reset_by_the_next_start(int stored, int expected)
    {
        // Stored before the controller exists, as a killed process would leave it. Both extraction
        // steps fall back to finished, while a download step is kept.
        PlayerPrefs.SetInt("TEST_UPDATE_STEP_KEY", stored);
        var ctrl = NewController();

        Assert.Equal(expected, ctrl.UpdateStep);
        // The reset must also reach the preferences; -5 is what a missing key would return.
        Assert.Equal(expected, PlayerPrefs.GetInt("TEST_UPDATE_STEP_KEY", -5));
        Assert.Equal(stored == BaseUpdateCtrl.UPDATE_DOWNLOAD, ctrl.isInUpdateDownloadStep());
    }

    [Fact]
    public void An_unreadable_version_file_counts_as_the_package_version_and_the_launch_goes_on()
    {
        Directory.CreateDirectory(Root);
        File.WriteAllText(VersionPath, "garbage\n");
        // The answer carries version 1, the same as the fallback, so the check ends without a
        // download.
        Server.Answer = AnswerFor(1, []);
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");

        Assert.Equal(1, ctrl.VersionInUpd);
        Assert.Contains(Player.LogLines(LogType.Error), l => l.StartsWith("LoadLocalVersion:", StringComparison.Ordinal));
    }
}
