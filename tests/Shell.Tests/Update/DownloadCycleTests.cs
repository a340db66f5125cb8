/*
 * Runs a real update controller through whole cycles of check, download, extraction and version
 * write against a loopback server, and judges it by recorded events, files under the save root and
 * requests the server saw. A test usually writes zips, sets `Server.Answer` to a check answer
 * listing them, creates the controller and calls `RetrieveUpdateInfoFromServer`. Nothing advances
 * by itself: `RunUntilEvent` steps frames until an event with the prefix is in `Events`. That list
 * keeps growing over a test, so one that waits for the same event in a second cycle must clear it
 * or count.
 */
using System.Globalization;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Shell.Frame;
using Shell.UI;
using Shell.Update;

namespace Shell.Tests.Update;

/// <summary>
/// xUnit builds a new instance for every test case, so `Events`, `Server` and the booted shell
/// start fresh, and the base constructor puts back deployment settings without a publisher key.
/// Failure codes seen here: 2000 for a digest mismatch, 2002 for an untrusted answer, 1006 for no
/// network, 3000 or 3001 for a failed extraction.
/// </summary>
public sealed class DownloadCycleTests : ControllerTestBase
{
    [Fact]
    public void A_tampered_second_archive_fails_its_digest_is_never_extracted_and_the_retry_skips_the_first()
    {
        using var key = UseNewPublisherKey();
        // `Archive` takes the digests now, from the untouched zips, so the answer built later
        // still lists the right MD5 for the file that is about to be changed.
        var archives = new[]
        {
            Archive("s_2.zip", "2", ("lua/two.lua", "return 2")),
            Archive("s_3.zip", "3", ("lua/three.lua", "return 3")),
            Archive("s_4.zip", "4", ("lua/four.lua", "return 4")),
        };
        var original = File.ReadAllBytes(Path.Combine(Server.Folder, "s_3.zip"));
        var tampered = (byte[])original.Clone();
        // XOR with a non-zero value is certain to change the byte while the length stays the same,
        // so the listed size still fits and only the digest can give the change away.
        tampered[tampered.Length / 2] ^= 0x5a;
        File.WriteAllBytes(Path.Combine(Server.Folder, "s_3.zip"), tampered);
        Server.Answer = AnswerFor(4, archives, signer: key);
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("downloadFailed");

        Assert.StartsWith("downloadFailed:2000:", Events.Last());
        // Archives are handled one at a time, download then extraction, so the first is already
        // unpacked when the second fails. The version file is still missing, which means the skip
        // in the retry cannot rest on it.
        Assert.True(File.Exists(Root + "lua/two.lua"));
        Assert.False(File.Exists(Root + "lua/three.lua"));
        Assert.False(File.Exists(VersionPath));
        Assert.Equal(BaseUpdateCtrl.UPDATE_DOWNLOAD, ctrl.UpdateStep);

        // The server is mended; the new cycle lists all three again and starts with the second.
        File.WriteAllBytes(Path.Combine(Server.Folder, "s_3.zip"), original);
        // Drops the first cycle's "download:s_2.zip" event, which would otherwise show up in the
        // list of downloads compared below. The server's request log is not cleared, so its count
        // covers both cycles.
        Events.Clear();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");

        Assert.Equal(1, Server.Count("GET /a/s_2.zip"));
        // The total stays at the three listed archives, while the position counts only downloads
        // of this cycle: with `s_2.zip` skipped, `s_3.zip` is 1/3 and the last one 2/3.
        Assert.Equal(["download:s_3.zip:1/3", "download:s_4.zip:2/3"], Events.Where(e => e.StartsWith("download:", StringComparison.Ordinal)));
        Assert.Equal("4", File.ReadAllText(VersionPath));
        Assert.Equal("return 3", File.ReadAllText(Root + "lua/three.lua"));
        Assert.False(File.Exists(TmpRoot + "s_4.zip"));
        Assert.Equal(BaseUpdateCtrl.UPDATE_FINISHED, PlayerPrefs.GetInt("TEST_UPDATE_STEP_KEY", -1));
        Assert.Equal(100f, ctrl.GetDownloadProgress());
        Assert.Equal(100f, ctrl.UnzipProgress);
        Assert.Contains("unzip:100", Events);
        // The back-reference `\1` demands that the final progress text has the same amount on both
        // sides, as in "mb:1.50MB/1.50MB".
        Assert.Matches(@"^mb:(\d+\.\d\dMB)/\1$", Events.Last(e => e.StartsWith("mb:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A list is a version with an optional "_" suffix. "3_1" in the last archive relaunches; "2_1"
    /// in an earlier one is overruled by the later "3"; the suffix in "3_x" is not 1, so it asks
    /// for nothing. The version file gets "3" in all three cases, without the suffix.
    /// </summary>
    [Theory]
    [InlineData("2", "3_1", true)]
    [InlineData("2_1", "3", false)]
    [InlineData("2", "3_x", false)]
    public void Only_the_last_archives_download_list_can_ask_for_a_relaunch(string firstList, string lastList, bool relaunches)
    {
        var archives = new[] { Archive("r_2.zip", firstList), Archive("r_3.zip", lastList) };
        Server.Answer = AnswerFor(3, archives);
        // Kept before the cycle because a relaunch destroys this object and puts another in
        // `Game`.
        var host = Game;
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");
        // Read before any further frame: the relaunch is only pending at "finished" and is carried
        // out during the steps that follow.
        Assert.Equal(relaunches, ctrl.RelaunchPending);
        Player.Step(3);

        Assert.Equal("3", File.ReadAllText(VersionPath));
        Assert.Equal(relaunches ? 1 : 0, Count("~GameManager was destroyed"));
        Assert.Equal(!relaunches, Engine.Core.EngineObject.IsAlive(host));
    }

    [Fact]
    public void A_relaunch_asked_in_one_cycle_is_not_asked_again_by_a_later_cycle_without_downloads()
    {
        Server.Answer = AnswerFor(2, [Archive("w_2.zip", "2_1")]);
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");
        Player.StepUntil(() => Count("~GameManager was destroyed") == 1 && Game != null, 10, "the relaunch");
        Player.Step(2);

        // Without this the first cycle's "finished" would satisfy the wait at once, before the
        // second check was even answered.
        Events.Clear();
        Server.Answer = AnswerFor(2, []);
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");
        // Gives a wrongly kept request frames in which to act; the log count below would then be 2
        // instead of 1.
        Player.Step(5);

        Assert.False(ctrl.RelaunchPending);
        Assert.Equal(1, Count("~GameManager was destroyed"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_prompt_asked_by_the_server_starts_the_download_when_accepted_and_quits_when_refused(bool accept)
    {
        var archive = Archive("p_2.zip", "2", ("lua/p.lua", "return 1"));
        // The extra member starts with a comma because `AnswerFor` appends the text as it stands,
        // just before the closing brace.
        Server.Answer = AnswerFor(2, [archive], ",\"showprompt\":1");
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("confirm:");

        // The size's form is checked with a known size below; here the prompt carries the player's text.
        Assert.Matches(@"^confirm:An update of \d+\.\d\d MB is available\. Download it now\?$", Events.Last());
        Assert.True(AppConst.ConfirmDownload);
        // The controller must hold back the request itself, not just the extraction, until the
        // player has agreed.
        Assert.DoesNotContain("GET /a/p_2.zip", Server.Requests);

        if (accept)
        {
            Prompt!.Value.Ok();
            RunUntilEvent("finished");
            Assert.Equal("2", File.ReadAllText(VersionPath));
            Assert.False(Player.Player.HasQuit);
        }
        else
        {
            Prompt!.Value.Cancel();
            Player.Step();
            Assert.True(Player.Player.HasQuit);
            Assert.False(File.Exists(VersionPath));
            Assert.DoesNotContain("GET /a/p_2.zip", Server.Requests);
        }
    }

    [Fact]
    public void The_prompt_gives_the_size_in_decimal_megabytes_times_point_eight()
    {
        // 50,000,000 bytes / 1,000,000 = 50, times 0.8 = 40.00; binary megabytes would give 38.15.
        // No such zip exists on the server, which does not matter because the prompt comes before
        // any request for it.
        Server.Answer = AnswerFor(2, [new DownloadFileInfo { file = "big.zip", md5 = new string('a', 32), size = 50_000_000 }], ",\"showprompt\":1");
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("confirm:");

        Assert.Equal("confirm:" + string.Format(CultureInfo.InvariantCulture, LocalizationManager.Instance!.getString("downloadTip1"), "40.00"), Events.Last());
        // Guards the comparison above: if the localized text had no placeholder, both sides would
        // still be equal without showing a size.
        Assert.Contains("40.00", Events.Last());
    }

    [Fact]
    public void A_second_stage_controller_never_prompts()
    {
        var archive = Archive("q_2.zip", "2");
        // Sets up both reasons for a prompt at once, the server's request and a carrier network
        // without permission. A prompt would also stop the cycle short of "finished", as nobody
        // answers it here.
        Server.Answer = AnswerFor(2, [archive], ",\"showprompt\":1");
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        AppConst.useMobileData = false;
        var ctrl = NewController(isUpdate: false);
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");

        Assert.DoesNotContain(Events, e => e.StartsWith("confirm", StringComparison.Ordinal));
        Assert.Equal("2", File.ReadAllText(VersionPath));
    }

    [Fact]
    public void On_a_carrier_network_without_mobile_data_allowed_the_first_stage_asks_once()
    {
        // Two archives, so that a check repeated before the second one would have a chance to
        // prompt again. Accepting sets `AppConst.useMobileData`, and the cycle runs on without
        // another question.
        var archives = new[] { Archive("m_2.zip", "2"), Archive("m_3.zip", "3") };
        Server.Answer = AnswerFor(3, archives);
        Application.InternetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        AppConst.useMobileData = false;
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("confirm:");

        Assert.Equal("confirm:" + LocalizationManager.Instance!.getString("DownloadUseMobileData"), Events.Last());
        Prompt!.Value.Ok();
        RunUntilEvent("finished");

        Assert.True(AppConst.useMobileData);
        Assert.Single(Events, e => e.StartsWith("confirm", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("valid", true)]
    [InlineData("missing", false)]
    [InlineData("other key", false)]
    [InlineData("digest changed after signing", false)]
    [InlineData("not hexadecimal", false)]
    public void With_a_publisher_key_only_an_answer_it_signed_is_downloaded(string signature, bool downloads)
    {
        using var key = UseNewPublisherKey();
        using var other = UpdateSignature.Generate();
        var archive = Archive("k_2.zip", "2", ("lua/k.lua", "return 1"));
        // The changed digest is swapped in after signing, so the resource list no longer agrees
        // with the signed statement. The last case puts "zz" before a genuine signature, which
        // makes it unreadable as hexadecimal.
        Server.Answer = signature switch
        {
            "valid" => AnswerFor(2, [archive], signer: key),
            "missing" => AnswerFor(2, [archive]),
            "other key" => AnswerFor(2, [archive], signer: other),
            "digest changed after signing" => AnswerFor(2, [archive], signer: key).Replace(archive.md5, new string('0', 32), StringComparison.Ordinal),
            _ => AnswerFor(2, [archive], signer: key).Replace("\"signature\":\"", "\"signature\":\"zz", StringComparison.Ordinal),
        };
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent(downloads ? "finished" : "checkFailed");

        Assert.Equal(downloads, File.Exists(Root + "lua/k.lua"));
        // A refused answer fails at the check, so the archive is not requested at all.
        Assert.Equal(downloads ? 1 : 0, Server.Count("GET /a/k_2.zip"));
        if (!downloads)
        {
            Assert.StartsWith("checkFailed:2002:untrusted answer: ", Events.Last());
        }

        Assert.DoesNotContain(Player.LogLines(LogType.Warning), l => l.StartsWith("update answers are not authenticated", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(59, true)]
    [InlineData(61, false)]
    public void A_statement_is_accepted_for_the_clock_allowance_past_its_expiry_and_not_after(int minutesAgo, bool accepted)
    {
        using var key = UseNewPublisherKey();
        var archive = Archive("e_2.zip", "2", ("lua/e.lua", "return 1"));
        // The expiry is set back from the engine's clock. With a limit of 60 minutes, 59 and 61
        // leave a minute on either side, so the time the test itself takes does not tip the
        // result.
        Server.Answer = AnswerFor(2, [archive], signer: key, expires: Engine.Frame.Time.UtcNow.AddMinutes(-minutesAgo));
        var ctrl = NewController();
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent(accepted ? "finished" : "checkFailed");

        // The allowance is the hour the README states.
        Assert.Equal(accepted, File.Exists(Root + "lua/e.lua"));
    }

    [Fact]
    public void Without_a_publisher_key_each_check_warns_once_that_updates_are_not_authenticated()
    {
        Server.Answer = AnswerFor(1, []);
        var ctrl = NewController();
        for (var check = 1; check <= 2; check++)
        {
            ctrl.RetrieveUpdateInfoFromServer();
            // Counts the events instead of using `RunUntilEvent`, which would return at once on
            // the second pass because of the first "finished".
            Player.WaitUntil(() => Events.Count(e => e == "finished") == check, what: "check " + check);
        }

        Assert.Equal(2, Player.LogLines(LogType.Warning).Count(l => l.StartsWith("update answers are not authenticated", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_extraction_reports_its_code_and_writes_no_version()
    {
        var archive = Archive("x_2.zip", "2", ("lua/deep/x.lua", "return 1"));
        Server.Answer = AnswerFor(2, [archive]);
        var ctrl = NewController();

        // A file where the archive needs a folder: the extraction cannot create it.
        Directory.CreateDirectory(Root);
        // A known old version, so the test can show that the failed cycle left it alone.
        File.WriteAllText(VersionPath, "1");
        File.WriteAllText(Root + "lua", "in the way");
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("extracted:");

        Assert.NotEqual("extracted:0", Events.Last());
        Assert.Contains(Events.Last(), new[] { "extracted:3000", "extracted:3001" });
        Assert.Equal("1", File.ReadAllText(VersionPath));
        Assert.Equal(BaseUpdateCtrl.UPDATE_COPY_UNZIP_CONTENT, ctrl.UpdateStep);
        Assert.DoesNotContain("finished", Events);

        // The cycle is over: a new check starts (and the next start resets the step).
        File.Delete(Root + "lua");
        ctrl.RetrieveUpdateInfoFromServer();
        // No clearing is needed before this wait, since "finished" was just shown to be absent.
        RunUntilEvent("finished");
        Assert.Equal("2", File.ReadAllText(VersionPath));
    }

    [Fact]
    public void Losing_the_network_before_the_next_archive_fails_with_1006()
    {
        var archives = new[] { Archive("n_2.zip", "2"), Archive("n_3.zip", "3") };
        Server.Answer = AnswerFor(3, archives);
        var ctrl = NewController();
        // Cuts the network in the gap between unpacking `n_2.zip` and requesting `n_3.zip`. The
        // handler stays attached and does so again after the last archive of the retry, when
        // nothing is left to download.
        ctrl.onExtraEnd += (_, _) => Application.InternetReachability = NetworkReachability.NotReachable;
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("downloadFailed");

        Assert.Equal("downloadFailed:1006:CheckNetwork() <= 0", Events.Last());
        Assert.Equal(0, Server.Count("GET /a/n_3.zip"));

        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        ctrl.RetrieveUpdateInfoFromServer();
        RunUntilEvent("finished");
        // One request over both cycles: the retry does not fetch the archive that was already
        // installed.
        Assert.Equal(1, Server.Count("GET /a/n_2.zip"));
    }

    [Fact]
    public void Pausing_a_running_download_fails_it_without_retrying_and_destruction_cancels_everything()
    {
        var archive = Archive("z_2.zip", "2", ("lua/z.lua", new string('z', 200_000)));
        // Keeps the download from completing, so that it is still running when it is paused.
        Server.Stalled["z_2.zip"] = true;
        Server.Answer = AnswerFor(2, [archive]);
        var ctrl = NewController();
        // `PauseDownload` returns true only while there is a download to stop: false here before
        // the check, true once running, and false again after the failure.
        Assert.False(ctrl.PauseDownload());
        ctrl.RetrieveUpdateInfoFromServer();
        Player.WaitUntil(() => Logs(LogType.Warning).Contains("DownloadZipByFileInfo File onStarted"), what: "the download's start");

        Assert.True(ctrl.PauseDownload());
        RunUntilEvent("downloadFailed");
        Assert.False(ctrl.PauseDownload());
        Assert.Equal(1, Server.Count("GET /a/z_2.zip"));

        // A destroyed controller's check never comes back. Checks go out one at a time, so once a live
        // controller's later check is answered (with an answer that starts nothing), the earlier answer has come and gone.
        Server.Stalled.Clear();
        ctrl.RetrieveUpdateInfoFromServer();
        // No frame runs between sending the check and destroying the controller, so the answer can
        // only arrive afterwards.
        ctrl.OnDestroy();
        Server.Answer = "not an answer";
        var witnessAnswered = false;
        var witness = NewController();
        // Uses a flag of its own because `Events` already holds an "answer" from the first cycle.
        witness.onRetrieveUpdateInfoSucceed += _ => witnessAnswered = true;
        witness.RetrieveUpdateInfoFromServer();
        Player.WaitUntil(() => witnessAnswered, what: "the later check's answer");
        // Skipping to the failure leaves out the first cycle's answer. The one that remains is the
        // witness's; a callback from the destroyed controller would make it two.
        Assert.Single(Events.SkipWhile(e => !e.StartsWith("downloadFailed", StringComparison.Ordinal)), e => e == "answer");
        Assert.False(File.Exists(VersionPath));
    }

    // Makes the shell trust a new publisher key, as a deployment's settings would.
    private static UpdateSignature UseNewPublisherKey()
    {
        var key = UpdateSignature.Generate();
        // Replaces the settings as a whole and hands over only the public half, so this must run
        // before the check it is meant to affect. The caller owns the returned key, signs with it
        // and disposes it.
        DeploymentSettings.Use(new DeploymentSettings { UpdatePublicKey = key.ExportPublicKey() });
        return key;
    }
}
