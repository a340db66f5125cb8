/*
 * Tests NetworkManager.StartDownload against a scripted server whose paths stall, break off,
 * ignore ranges or return errors. A download first looks at the target file: it resumes a shorter
 * one, accepts a whole one that passes its digest, and deletes one that is wrong or too long. It
 * then streams the body to disk and reports one final code and message. Start and StartAt run it
 * as a coroutine and collect its results, progress and started requests in lists, so a test steps
 * the player until an entry appears and then checks the file.
 */
using Engine.Networking;
using Shell.Transfer;
using TestSupport;

namespace Shell.Tests.Transfer;

public sealed class DownloadTests : TransferTestBase
{
    private const int Size = 3_000_000;
    private readonly byte[] _file = MakeBytes(Size);
    private readonly string _target;
    private readonly List<(int Code, string Message)> _results = [];
    private readonly List<(long Current, long Total)> _progress = [];
    private readonly List<WebRequest> _started = [];

    public DownloadTests()
    {
        Server.Files["pack.zip"] = _file;
        _target = Path.Combine(Folder, "tmp", "pack.zip");
    }

    private string Md5 => Md5Of(_file);

    [Fact]
    public void AbortedDownloadResumesWithARangeAndEndsWhole()
    {
        // This path sends the first million bytes and then holds the connection open, so the abort
        // hits at a known length.
        Start("stall/pack.zip?after=1000000", Md5);
        Player.WaitUntil(() => _progress.Count > 0 && _progress[^1].Current == 1_000_000, what: "the first million bytes");
        Network.AbortRequest(_started.Single());
        Player.WaitUntil(() => _results.Count == 1);
        // The code is the HTTP status already received, so an aborted download reports 200; only
        // the message tells it from success, which is code 0 with an empty message.
        Assert.Equal((200, WebRequest.AbortedError), _results[0]);
        Assert.Equal(1_000_000, new FileInfo(_target).Length);

        Start("range/pack.zip", Md5);
        Player.WaitUntil(() => _results.Count == 2);

        Assert.Equal((0, ""), _results[1]);
        // The range starts at the length of the partial file, so the 1,000,000 bytes on disk are
        // not requested again.
        Assert.Equal(["bytes=1000000-"], Server.RangesFor("range/pack.zip"));
        Assert.Equal(_file, File.ReadAllBytes(_target));
        // Progress counts the resumed bytes as well, so it ends at the full size and not at the
        // 2,000,000 bytes of this request.
        Assert.Equal((Size, Size), _progress[^1]);
        Assert.Equal(0, Network.RunningDownloads);
    }

    [Fact]
    public void ResumedDownloadIsHashedWholeWhileWrittenAndItsDigestServesOnlyTheUnchangedFile()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllBytes(_target, _file.AsSpan(0, 700_000).ToArray());
        Start("range/pack.zip", Md5);
        Player.WaitUntil(() => _results.Count == 1);

        // The digest taken behind the writes covers the bytes that were there before the resume too.
        Assert.Equal((0, ""), _results[0]);
        var sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(_file));
        Assert.Equal(sha256, FileDigests.Sha256Of(_target));
        // TakenSha256 returns only a digest taken earlier, while Sha256Of gives one in any case,
        // as the changed file below shows.
        Assert.Equal(sha256, FileDigests.TakenSha256(_target));

        // The same length with other bytes, written later: the digest taken then no longer applies.
        var other = MakeBytes(Size, seed: 5);
        var closed = File.GetLastWriteTimeUtc(_target);
        File.WriteAllBytes(_target, other);
        // The length is unchanged, so the write time has to reveal the new content. Moving it five
        // seconds ahead makes the difference visible even where file times are coarse.
        File.SetLastWriteTimeUtc(_target, closed.AddSeconds(5));
        Assert.Null(FileDigests.TakenSha256(_target));
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(other)), FileDigests.Sha256Of(_target));
    }

    [Fact]
    public void ServerIgnoringTheRangeStartsTheFileOverInsteadOfAppending()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllBytes(_target, _file.AsSpan(0, 500_000).ToArray());

        Start("norange/pack.zip", Md5);
        Player.WaitUntil(() => _results.Count == 1);

        // The range is requested, but this path answers with the whole file. Appending that body
        // would leave 3,500,000 bytes, so the 500,000 already there have to be discarded.
        Assert.Equal(["bytes=500000-"], Server.RangesFor("norange/pack.zip"));
        Assert.Equal((0, ""), _results[0]);
        Assert.Equal(_file, File.ReadAllBytes(_target));
        Assert.Equal((Size, Size), _progress[^1]);
    }

    [Fact]
    public void FirstAttemptAsksForTheBytesFromZero()
    {
        // The upper-case digest passes, so digests are compared without regard to case.
        Start("range/pack.zip", Md5.ToUpperInvariant());
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((0, ""), _results[0]);
        Assert.Equal(["bytes=0-"], Server.RangesFor("range/pack.zip"));
        Assert.Single(_started);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WholeFileThatPassesCompletesWithoutARequest(bool withDigest)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllBytes(_target, _file);

        // Without a digest the matching length alone is enough to accept the file.
        Start("range/pack.zip", withDigest ? Md5 : "");
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((0, ""), _results[0]);
        Assert.Empty(Server.Requests);
        // The started callback receives a web request, and none is made when the file on disk is
        // accepted.
        Assert.Empty(_started);
    }

    [Fact]
    public void WholeLengthFileWithAWrongDigestIsDeletedAndDownloadedAgain()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        // Another seed gives different bytes of the same length, so only the digest can show that
        // the file is wrong.
        File.WriteAllBytes(_target, MakeBytes(Size, seed: 99));

        Start("range/pack.zip", Md5);
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Contains("exits file md5 check error delete redownload", Player.LogLines());
        // The range begins at zero, which shows that the wrong file was removed before the request
        // was built.
        Assert.Equal(["bytes=0-"], Server.RangesFor("range/pack.zip"));
        Assert.Equal((0, ""), _results[0]);
        Assert.Equal(_file, File.ReadAllBytes(_target));
    }

    [Fact]
    public void UnknownSizeDeletesAnyExistingFileAsLargerThanNeeded()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        File.WriteAllBytes(_target, [1, 2, 3]);

        // A total of 0 stands for an unknown size. The three bytes on disk exceed it, so they are
        // deleted instead of resumed.
        Start("range/pack.zip", "", totalSize: 0);
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Contains("exits file larger than needed", Player.LogLines());
        Assert.Equal(["bytes=0-"], Server.RangesFor("range/pack.zip"));
        Assert.Equal(_file, File.ReadAllBytes(_target));
    }

    [Fact]
    public void EmptyFileLeftByAFailedAttemptDoesNotPassAsCompleteWhenTheSizeIsUnknown()
    {
        Start("status/404", "", totalSize: 0);
        Player.WaitUntil(() => _results.Count == 1);
        Assert.Equal(404, _results[0].Code);
        // The failed attempt leaves an empty file. Its length of 0 equals the unknown total of 0,
        // so a plain length comparison would take it for complete.
        Assert.Empty(File.ReadAllBytes(_target));

        Start("range/pack.zip", "", totalSize: 0);
        Player.WaitUntil(() => _results.Count == 2);

        Assert.Equal((0, ""), _results[1]);
        Assert.Equal(["bytes=0-"], Server.RangesFor("range/pack.zip"));
        Assert.Equal(_file, File.ReadAllBytes(_target));
    }

    [Fact]
    public void DigestMismatchAfterDownloadReports2000AndKeepsTheFileForTheNextAttempt()
    {
        Start("range/pack.zip", new string('0', 32));
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((2000, "md5 check invalidate"), _results[0]);
        // The file is kept at full length. A later attempt then takes the "whole but wrong" path,
        // which deletes it and starts from zero.
        Assert.Equal(Size, new FileInfo(_target).Length);
    }

    [Theory]
    [InlineData("status/404", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("status/500", 500, "HTTP/1.1 500 Internal Server Error")]
    public void ErrorStatusIsReportedAndItsBodyNeverReachesTheFile(string path, int code, string message)
    {
        Start(path, Md5);
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((code, message), _results[0]);
        // The target was created for the attempt, but the error page is not written to it;
        // otherwise a later resume would continue after those bytes.
        Assert.Empty(File.ReadAllBytes(_target));
        Assert.Single(_started);
    }

    [Fact]
    public void UnresolvableHostReportsMinusOneAndNeverStarts()
    {
        StartAt(ScriptedHttpServer.UnresolvableUrl, Md5);
        Player.WaitUntil(() => _results.Count == 1);

        // A name that cannot be resolved gives -1, as there is no HTTP status, and the started
        // callback is not called.
        Assert.Equal((-1, WebRequest.CannotResolveHostError), _results[0]);
        Assert.Empty(_started);
    }

    [Fact]
    public void BrokenOffBodyReportsTheStatusAndKeepsWhatArrived()
    {
        Start("close/pack.zip?after=1200000", Md5);
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((200, WebRequest.ReceiveFailedError), _results[0]);
        // The 1,200,000 bytes that arrived stay on disk, so another attempt can resume after them.
        Assert.Equal(_file.AsSpan(0, 1_200_000).ToArray(), File.ReadAllBytes(_target));
    }

    [Fact]
    public void WatchdogAbortsOnlyAfterMoreThan1200FramesWithoutData()
    {
        Start("gated/pack.zip?chunk=1000000", Md5);
        // Each opening of the gate releases one chunk of 1,000,000 bytes, so the test decides in
        // which frame data arrives.
        Server.OpenGate();
        Player.WaitUntil(() => _progress.Count > 0 && _progress[^1].Current == 1_000_000, what: "the first chunk");

        // Well short of the limit the second chunk arrives, and the count of frames without data starts again.
        Player.Step(NetworkManager.MAX_ERROR_DOWNLOADCOUNT / 2);
        Server.OpenGate();
        Player.WaitUntil(() => _progress[^1].Current == 2_000_000, what: "the second chunk");
        // Half the limit passed before the second chunk and the whole limit passes after it.
        // Without a reset on new data the watchdog would have fired by now.
        Player.Step(NetworkManager.MAX_ERROR_DOWNLOADCOUNT);
        Assert.Empty(_results);

        // This frame is the first beyond the limit, because reaching it exactly does not abort.
        Player.Step();
        Assert.Single(_results);
        Assert.Equal((200, WebRequest.AbortedError), _results[0]);
        Assert.Equal(2_000_000, new FileInfo(_target).Length);
    }

    [Fact]
    public void AbortAllDownloadStopsEveryRunningDownload()
    {
        Start("stall/pack.zip?after=10", Md5);
        StartAt(Server.Url("stall/pack.zip?after=20"), Md5, target: Path.Combine(Folder, "second.zip"));
        Player.WaitUntil(() => Network.RunningDownloads == 2 && _started.Count == 2);
        Network.AbortAllDownload();
        // One frame is enough for both aborted downloads to deliver their result.
        Player.Step();

        Assert.Equal(2, _results.Count);
        Assert.All(_results, r => Assert.Equal((200, WebRequest.AbortedError), r));
        Assert.Equal(0, Network.RunningDownloads);
    }

    [Theory]
    [InlineData("blocked folder")]
    [InlineData("null character")]
    public void TargetThatCannotBeOpenedReportsOnceWithoutARequest(string target)
    {
        File.WriteAllText(Path.Combine(Folder, "blocker"), "a file where a folder should be");
        // The first path needs a folder where a plain file stands, and the second holds a null
        // character, which no path may contain. Both fail when the target is opened, before a
        // request is made.
        var path = target == "blocked folder" ? Path.Combine(Folder, "blocker", "pack.zip") : Path.Combine(Folder, "pack\0.zip");

        StartAt(Server.Url("range/pack.zip"), Md5, target: path);
        Player.StepUntil(() => _results.Count == 1, 10);
        // The further frames would expose a second report for the same failure.
        Player.Step(3);

        Assert.Single(_results);
        Assert.Equal(-1, _results[0].Code);
        Assert.Empty(Server.Requests);
        Assert.Equal(0, Network.RunningDownloads);
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://[bad-address/pack.zip")]
    public void MalformedAddressReportsOnceAndLeavesNoDownloadRunning(string url)
    {
        StartAt(url, Md5);
        Player.StepUntil(() => _results.Count == 1, 10);
        Player.Step(3);

        Assert.Equal([(-1, WebRequest.MalformedUrlError)], _results);
        Assert.Empty(_started);
        Assert.Equal(0, Network.RunningDownloads);
    }

    /// <summary>
    /// In the first row a 3,000,000 byte file is announced as 1,000,000; in the second the body has
    /// no end, so the announced size is the only bound.
    /// </summary>
    [Theory]
    [InlineData("range/pack.zip", Size / 3)]
    [InlineData("endless", Size)]
    public void ABodyPastTheAnnouncedSizeIsStoppedThereAndNothingOfItIsKept(string path, long announced)
    {
        Start(path, Md5, announced);
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((-1, "Download larger than its announced size of " + announced + " bytes"), _results[0]);
        // Unlike a broken-off download, the partial file is removed, because its bytes cannot be a
        // valid start of the announced file.
        Assert.False(File.Exists(_target));
        Assert.All(_progress, p => Assert.True(p.Current <= announced, p.Current + " bytes written"));
        Assert.Equal(0, Network.RunningDownloads);
    }

    private void Start(string path, string md5, long totalSize = Size) => StartAt(Server.Url(path), md5, totalSize);

    /// <summary>
    /// The coroutine belongs to the network manager, so the download advances only while the test
    /// steps the player. Each final report is appended to _results, which lets tests detect
    /// duplicates by count.
    /// </summary>
    private void StartAt(string url, string md5, long totalSize = Size, string? target = null) =>
        Network.StartCoroutine(Network.StartDownload(
            url,
            target ?? _target,
            md5,
            totalSize,
            (code, message) => _results.Add((code, message)),
            _started.Add,
            (current, total) => _progress.Add((current, total))));
}
