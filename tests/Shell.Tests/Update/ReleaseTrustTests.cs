using System.Text.Json.Nodes;
using ContentTool.Packing;
using Engine.Logging;
using Engine.Storage;
using Shell.Frame.Boot;
using Shell.Tests.Launch;
using Shell.Update;

namespace Shell.Tests.Update;

/// <summary>
/// The whole launch against a really packed, signed release, served through a hostile server in front of
/// the honest one, with the shell trusting the publisher's key.
/// </summary>
public sealed class ReleaseTrustTests : LaunchTestBase
{
    private const string FirstCheck = "updatyen/zs/resource.php";

    /// <summary>Three first-stage archives and one of the second stage.</summary>
    internal static readonly Dictionary<string, string> Chain = new()
    {
        ["first/2/lua/Logic/Game.lua"] = UpdatedGame,
        ["first/3/lua/Logic/Third.lua"] = "return 3",
        ["first/4/lua/Logic/Fourth.lua"] = "return 4",
        ["second/2/res/notes/readme.txt"] = "second stage content",
    };

    /// <summary>
    /// What a server that cannot sign tries, and the status the retry dialog shows for it. A fresh client
    /// (version 1) needs the whole chain, first_2 to first_4; every attack is refused before anything is
    /// extracted or recorded.
    /// </summary>
    [Theory]
    [InlineData("drop the first archive", UpdateRefusal.UNTRUSTED_ANSWER, "leaves out archive first_2.zip (version 2)")]
    [InlineData("drop the first two archives", UpdateRefusal.UNTRUSTED_ANSWER, "leaves out archive first_2.zip (version 2)")]
    [InlineData("reorder the archives", UpdateRefusal.UNTRUSTED_ANSWER, "out of their signed order")]
    [InlineData("replay an older release", UpdateRefusal.UNTRUSTED_ANSWER, "accepted before")]
    [InlineData("an expired statement", UpdateRefusal.UNTRUSTED_ANSWER, "statement expired at")]
    [InlineData("another build's statement", UpdateRefusal.UNTRUSTED_ANSWER, "for application builds 12345, not 1")]
    [InlineData("the other stage's statement", UpdateRefusal.UNTRUSTED_ANSWER, "for the stage of second_flist_download.txt")]
    [InlineData("a changed host", UpdateRefusal.UNTRUSTED_ANSWER, "\"host\" is not the signed one")]
    [InlineData("a changed updateurl", UpdateRefusal.UNTRUSTED_ANSWER, "\"updateurl\" is not the signed one")]
    [InlineData("a changed review flag", UpdateRefusal.UNTRUSTED_ANSWER, "\"isinreview\" is not the signed one")]
    [InlineData("a changed prompt flag", UpdateRefusal.UNTRUSTED_ANSWER, "\"isinreview\" is not the signed one")]
    [InlineData("an archive whose MD5 matches and SHA-256 does not", 2000, "sha256 check invalidate")]
    [InlineData("an archive that unpacks beyond its signed size", 3001, "the archive unpacks to more than 10 bytes (total unpacked bytes)")]
    [InlineData("no disk space", UpdateRefusal.DISK_FULL, "not enough free disk space")]
    public void A_hostile_answer_is_refused_with_a_clear_status_and_nothing_recorded_or_extracted(string attack, int status, string reason)
    {
        var upstream = Serve(Chain);
        using var hostile = HostileServer.Start(upstream.Address);
        PointAt(hostile.Address.ToString(), Content().Key.ExportPublicKey());
        Play(attack, hostile);
        var before = PlayerPrefs.GetString(AcceptedReleaseKey, "none");
        try
        {
            Launch();
            var dialog = RunToErrorDialog();

            Assert.Matches(@"\(status:" + status + "[,)]", dialog.TipText);
            // The dialog shows a one-line summary; the whole reason is in the log.
            Assert.Contains(Logs(LogType.Warning), l => l.StartsWith("network error status:" + status, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
            Assert.False(File.Exists(Path.Combine(FirstRoot, "first_flist.txt")), "a version was recorded");
            Assert.False(Directory.Exists(Path.Combine(FirstRoot, "lua")), "an archive was extracted");
            Assert.False(GameManager.initialize);
            if (status == UpdateRefusal.UNTRUSTED_ANSWER)
            {
                Assert.Contains(Logs(LogType.Error), l => l.StartsWith("update answer refused: ", StringComparison.Ordinal));
                Assert.Equal(before, PlayerPrefs.GetString(AcceptedReleaseKey, "none"));
                Assert.DoesNotContain(hostile.Requests, r => r.StartsWith("GET", StringComparison.Ordinal));
                Assert.DoesNotContain(Served(upstream), r => r.StartsWith("GET", StringComparison.Ordinal));
            }
        }
        finally
        {
            DiskSpace.FreeBytes = DiskSpace.VolumeFreeBytes;
        }
    }

    /// <summary>
    /// A fresh client and one at an intermediate version, each with the server choosing the archives and with
    /// one static answer of the whole chain (a CDN): each fetches exactly the archives above its version.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void A_signed_release_brings_each_client_from_its_own_version_to_the_newest(int localVersion, bool staticAnswer)
    {
        var upstream = Serve(Chain);
        using var cdn = HostileServer.Start(upstream.Address);
        PointAt(cdn.Address.ToString(), Content().Key.ExportPublicKey());
        cdn.StaticAnswer = staticAnswer ? cdn.HonestAnswer(FirstCheck, 1) : null;
        if (localVersion == 3)
        {
            InstallFirstStage(3);
        }

        Launch();
        RunToHandOver();

        Assert.Equal("4", File.ReadAllText(Path.Combine(FirstRoot, "first_flist.txt")));
        Assert.Equal("return 4", File.ReadAllText(Path.Combine(FirstRoot, "lua", "Logic", "Fourth.lua")));
        Assert.Equal(1, Count(UpdatedGameMarker));
        var fetched = Served(upstream).Where(r => r.StartsWith("GET", StringComparison.Ordinal)).ToArray();
        Assert.Equal(localVersion == 1 ? ["GET /first/first_2.zip", "GET /first/first_3.zip", "GET /first/first_4.zip"] : ["GET /first/first_4.zip"], fetched);
        var accepted = Content().Release("first").ReadStatement()!.Release;
        Assert.Equal(accepted.ToString(System.Globalization.CultureInfo.InvariantCulture), PlayerPrefs.GetString(AcceptedReleaseKey));
    }

    private static string AcceptedReleaseKey => UpdatePreferenceKeys.AcceptedRelease(UpdatePreferenceKeys.UPDATE_STEP_KEY);

    // Sets up one attack: a rewrite of the honest answer, a statement packed on other terms, or the client's state.
    private void Play(string attack, HostileServer hostile)
    {
        JsonArray Archives(JsonObject answer) => answer["resources"]!.AsArray();
        JsonObject WithArchives(JsonObject answer, params int[] order)
        {
            var all = Archives(answer).Select(a => a!.DeepClone()).ToArray();
            answer["resources"] = new JsonArray(order.Select(i => all[i]).ToArray());
            return answer;
        }

        switch (attack)
        {
            case "drop the first archive":
                hostile.Rewrite = a => WithArchives(a, 1, 2);
                break;
            case "drop the first two archives":
                hostile.Rewrite = a => WithArchives(a, 2);
                break;
            case "reorder the archives":
                hostile.Rewrite = a => WithArchives(a, 1, 0, 2);
                break;
            case "replay an older release":
                // The client has accepted a newer release since this one was signed.
                var signed = Content().Release("first").ReadStatement()!.Release;
                PlayerPrefs.SetString(AcceptedReleaseKey, (signed + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                PlayerPrefs.Save();
                break;
            case "an expired statement":
                // Expired by more than the allowance for a device's clock, on the shell's clock.
                Repack(Content().Terms with { Expires = Engine.Frame.Time.UtcNow - UpdateAuthenticator.ClockAllowance - TimeSpan.FromMinutes(5) });
                break;
            case "another build's statement":
                Repack(Content().Terms with { Builds = ["12345"] });
                break;
            case "the other stage's statement":
                var second = Content().Release("second");
                hostile.Rewrite = a =>
                {
                    a[ReleaseStatement.AnswerMember] = second.Statement;
                    a[UpdateSignature.AnswerMember] = second.Signature;
                    return a;
                };
                break;
            case "a changed host":
                hostile.Rewrite = a =>
                {
                    a["host"] = hostile.Address + "first/";
                    return a;
                };
                break;
            case "a changed updateurl":
                hostile.Rewrite = a =>
                {
                    a["updateurl"] = "http://127.0.0.1:9/other.apk";
                    return a;
                };
                break;
            case "a changed review flag":
                hostile.Rewrite = a =>
                {
                    a["isinreview"] = 1;
                    return a;
                };
                break;
            case "a changed prompt flag":
                hostile.Rewrite = a =>
                {
                    a["showprompt"] = 1;
                    return a;
                };
                break;
            case "an archive whose MD5 matches and SHA-256 does not":
                // Stands for an archive swapped for one with the same MD5: the signed SHA-256 no longer fits it.
                SignFirstArchiveAs(hostile, a => a with { Sha256 = new string('0', 64) });
                break;
            case "an archive that unpacks beyond its signed size":
                // Stands for a zip bomb behind the archive's name: it inflates past what the release says.
                SignFirstArchiveAs(hostile, a => a with { UnpackedSize = 10 });
                break;
            default:
                // A quota stand-in: the volume has a kilobyte left.
                DiskSpace.FreeBytes = _ => 1024;
                break;
        }
    }

    // The publisher's statement with its first archive changed, signed again with the publisher's key.
    private void SignFirstArchiveAs(HostileServer hostile, Func<ReleaseEntry, ReleaseEntry> change)
    {
        var statement = Content().Release("first").ReadStatement()!;
        var changed = statement with { Archives = [change(statement.Archives[0]), .. statement.Archives.Skip(1)] };
        hostile.Rewrite = a =>
        {
            a[ReleaseStatement.AnswerMember] = changed.Encode();
            a[UpdateSignature.AnswerMember] = Content().Key.Sign(changed);
            return a;
        };
    }

    private void Repack(ReleaseTerms terms)
    {
        Content().Terms = terms;
        Content().Pack();
    }
}
