/*
 * Runs the download, post and unzip functions that Lua scripts call on ThreadManager, and checks
 * the JSON text their callbacks receive. The constructor starts the Lua manager and loads a script
 * whose functions store callbacks' results in the globals "results", "progress" and "started". A
 * test sends a request through Download, Post or a direct CallFunction, then Single waits for the
 * one result and splits it into its members. Files go under Scratch, inside the data folder,
 * because paths outside it are refused.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Engine.Networking;
using Shell.Frame;
using Shell.ScriptBridge;
using Shell.Tests.Transfer;
using Shell.Transfer;
using TestSupport;

namespace Shell.Tests.ScriptBridge;

/// <summary>The transfers scripts start on the "ThreadManager" global, against a loopback server, real zips and real Lua.</summary>
public sealed class ScriptTransferTests : TransferTestBase
{
    private readonly LuaManager _lua;

    public ScriptTransferTests()
    {
        _lua = Facade.GetManager<LuaManager>(ManagerName.Lua)!;
        // Lua has to be started before Script runs its first file, and the Scratch folder has to
        // exist before tests write archives and partial files into it.
        _lua.InitStart();
        Scratch = Util.DataPath + "scripted/";
        Directory.CreateDirectory(Scratch);
        // The script's "get" lets C# read any global by name. "last_progress" returns the newest
        // value unconverted, or nil when nothing was reported.
        Script("""
            results, progress, started = {}, {}, {}
            function get(name) return _G[name] end
            function format(...) return ThreadManager.formatJson(...) end
            function last_progress() return progress[#progress] end
            function record(text) results[#results + 1] = text end
            function download(json) ThreadManager.AddDownloadEventForLua(json, record, function(r) started[#started + 1] = r.Url end, function(p) progress[#progress + 1] = p end) end
            function post(json) ThreadManager.AddHttpClientForLua(json, record) end
            function unzip(zip, path) ThreadManager.AddExtraZipEventForLua(zip, path, record, function(p) progress[#progress + 1] = p end) end
            """);
    }

    private string Scratch { get; }

    [Fact]
    public void TheResultTextIsIndentedJsonWithTheThreeMembersInOrder()
    {
        // Comparing the whole text fixes the member order, the two-space indent, the plain \n line
        // ends and the escaped quotes in one go.
        var text = (string)_lua.CallFunction("format", 404L, "body \"x\"", "Not Found")[0]!;
        Assert.Equal("{\n  \"errorCode\": 404,\n  \"response\": \"body \\\"x\\\"\",\n  \"errorMessage\": \"Not Found\"\n}", text);
    }

    [Fact]
    public void ADownloadWithoutDigestCheckReportsStartProgressAsTextAndSuccess()
    {
        var bytes = MakeBytes(300_000);
        Server.Files["a.bin"] = bytes;
        // needMd5Check works the other way round from its name: 1 skips the digest check, so no
        // md5 is given, while 0 or false asks for it. totalSize may be a number or, as here, a
        // number in text.
        Download(new { url = Server.Url("range/a.bin"), path = Scratch + "a.bin", needMd5Check = 1, totalSize = bytes.Length.ToString() });

        var result = Single();
        Assert.Equal((0, "", ""), (result.Code, result.Response, result.Message));
        Assert.Equal(bytes, File.ReadAllBytes(Scratch + "a.bin"));
        Assert.Equal(Server.Url("range/a.bin"), Assert.Single(Strings("started")));
        var progress = Strings("progress");
        Assert.NotEmpty(progress);
        // Download progress ends at 100, while the progress of an extraction ends at 1.
        Assert.Equal("100", progress[^1]);
    }

    [Fact]
    public void AWrongDigestReports2000AndLeavesNoFileThatLaterPassesAsComplete()
    {
        var bytes = MakeBytes(10_000);
        Server.Files["a.bin"] = bytes;
        Download(new { url = Server.Url("range/a.bin"), path = Scratch + "a.bin", needMd5Check = false, md5 = new string('0', 32), totalSize = bytes.Length });

        var result = Single();
        Assert.Equal((CommandConst.MD5_ERROR, "md5 check invalidate"), (result.Code, result.Message));
        // The whole file did arrive, with the right size. If it were left in place, a later
        // download that goes by size could take it as complete.
        Assert.False(File.Exists(Scratch + "a.bin"));
    }

    [Fact]
    public void ASizeThatIsNoNumberIsLoggedAndTheDownloadStartsOverFromNothing()
    {
        var bytes = MakeBytes(5_000);
        Server.Files["a.bin"] = bytes;
        // A 100-byte file with other content is already there. If it were resumed, the request
        // would ask for "bytes=100-"; because the size cannot be read, the last request asks for
        // "bytes=0-" and the file is built anew.
        File.WriteAllBytes(Scratch + "a.bin", MakeBytes(100, seed: 3));
        Download(new { url = Server.Url("range/a.bin"), path = Scratch + "a.bin", needMd5Check = 0, md5 = Md5Of(bytes), totalSize = "abc" });

        Assert.Equal(0, Single().Code);
        Assert.Contains("totalSize is error!!", Logs(LogType.Error));
        Assert.Equal(bytes, File.ReadAllBytes(Scratch + "a.bin"));
        Assert.Equal("bytes=0-", Server.RangesFor("/range/a.bin").Last());
    }

    [Theory]
    [InlineData("{ not json", "malformed request JSON")]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("{\"path\": \"a.bin\", \"needMd5Check\": 1, \"totalSize\": 1}", "no \"url\"")]
    [InlineData("{\"url\": \"URL\", \"path\": \"a.bin\", \"needMd5Check\": 0, \"totalSize\": 1}", "no \"md5\"")]
    [InlineData("{\"url\": \"URL\", \"path\": \"a.bin\", \"needMd5Check\": \"often\", \"totalSize\": 1}", "\"needMd5Check\" is not an integer")]
    [InlineData("{\"url\": \"URL\", \"path\": \"../outside.bin\", \"needMd5Check\": 1, \"totalSize\": 1}", "outside the data folder")]
    [InlineData("{\"url\": \"URL\", \"path\": \"/tmp/outside.bin\", \"needMd5Check\": 1, \"totalSize\": 1}", "outside the data folder")]
    [InlineData("{\"url\": \"URL\", \"path\": \"a.bin\", \"needMd5Check\": 1, \"totalSize\": 9000000000000}", "\"totalSize\" 9000000000000 is outside")]
    public void ABadDownloadRequestReachesTheCallbackAsAnErrorAndNothingStarts(string json, string message)
    {
        // "URL" in a case stands for the address of the test server, which is known only at run
        // time and so cannot be part of an attribute.
        _lua.CallFunction("download", json.Replace("URL", Server.Url("range/a.bin"), StringComparison.Ordinal));
        Player.Step();

        var result = Single();
        Assert.Equal(CommandConst.JSON_ERROR, result.Code);
        Assert.Contains(message, result.Message, StringComparison.Ordinal);
        // The server saw no request, so the refusal came before any transfer began.
        Assert.Empty(Server.Requests);
        Assert.False(File.Exists("/tmp/outside.bin"));
    }

    [Fact]
    public void APostSendsItsBodyHeadersAndContentTypeAndAnswersWithTheResponse()
    {
        Post(new { url = Server.Url("echo"), post = new { id = 7 }, headers = new Dictionary<string, string> { ["X-Game"] = "kq" }, contentType = "application/json" });

        var result = Single();
        // The echo path returns what it was sent, so the response shows both that the post object
        // went out as compact JSON and that the answer came back unchanged.
        Assert.Equal((0, "{\"id\":7}", ""), (result.Code, result.Response, result.Message));
        var request = Assert.Single(Server.Requests);
        Assert.Equal("application/json", request.ContentType);
        Assert.Equal("kq", request.Headers["X-Game"]);
    }

    [Theory]
    [InlineData("status/404", 404)]
    [InlineData(null, CommandConst.NAME_RESOLUTION_FAILURE)]
    public void AFailedPostReportsTheCodeOfTheFailure(string? path, int code)
    {
        // A null path selects an address whose host name cannot be resolved. The address is chosen
        // here so that the case itself needs only constants.
        Post(new { url = path == null ? ScriptedHttpServer.UnresolvableUrl : Server.Url(path), post = "x" });
        Assert.Equal(code, Single().Code);
    }

    /// <summary>
    /// The larger value wins, whichever of the two it is: 5 and 10 give 10, 12 and 3 give 12. When
    /// neither is above zero, as with -4 and 0, the limit is 30 seconds.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 10)]
    [InlineData(-4, 0, 30)]
    [InlineData(12, 3, 12)]
    public void APostTimesOutAfterTheLargerOfItsTwoTimeOuts(int connect, int readWrite, double seconds)
    {
        Server.Files["a"] = [1, 2, 3];
        // Time is read from the player's clock, taken before the request is sent. The 0.1 second
        // above the limit leaves room for the steps between the time-out and its callback.
        var sentAt = Player.Clock.Seconds;
        Post(new { url = Server.Url("stall/a?after=1"), post = "x", connectTimeout = connect, readWriteTimeout = readWrite });

        Assert.Equal(WebRequest.TimeoutError, Single().Message);
        Assert.InRange(Player.Clock.Seconds - sentAt, seconds, seconds + 0.1);
    }

    [Fact]
    public void WithoutANetworkManagerAPostAnswersManagerNotInitWithTwoMembers()
    {
        Facade.RemoveManager(ManagerName.Network);
        Player.Step();
        // The request is empty and would be refused for that alone, so this answer shows that the
        // manager is looked for before the JSON is read. The result is there without a further
        // step. Single cannot read it, since it has no "response" member.
        _lua.CallFunction("post", "{}");

        var text = Assert.Single(Strings("results"));
        using var json = JsonDocument.Parse(text);
        Assert.Equal(["errorCode", "errorMessage"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(ScriptTransfers.MANAGER_NOT_INIT, json.RootElement.GetProperty("errorCode").GetInt32());
        Assert.Equal("Manager not init", json.RootElement.GetProperty("errorMessage").GetString());
    }

    [Fact]
    public void AnExtractionReportsProgressNumbersAndZeroWithAnEmptyResponse()
    {
        var zip = Scratch + "pack.zip";
        // The block closes the archive before it is unzipped, because a zip's directory is written
        // only on closing. Each entry's writer is closed within its own turn, as an archive being
        // created allows one open entry at a time.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            foreach (var name in new[] { "a.txt", "sub/b.txt" })
            {
                using var writer = new StreamWriter(archive.CreateEntry(name).Open());
                writer.Write("content of " + name);
            }
        }

        _lua.CallFunction("unzip", zip, Scratch + "out");
        Player.WaitUntil(() => Strings("results").Length == 1, what: "the extraction's result");

        using var json = JsonDocument.Parse(Strings("results")[0]);
        // An extraction answers with two members and no errorMessage, so the text is parsed here
        // and not by Single.
        Assert.Equal(["errorCode", "response"], json.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(0, json.RootElement.GetProperty("errorCode").GetInt32());
        Assert.Equal(string.Empty, json.RootElement.GetProperty("response").GetString());
        Assert.Equal("content of sub/b.txt", File.ReadAllText(Scratch + "out/sub/b.txt"));
        Assert.Equal(1.0, LastProgress(), 3);
    }

    [Theory]
    [InlineData("/etc/passwd.zip", "out")]
    [InlineData("pack.zip", "../escape")]
    public void AnExtractionOutsideTheDataFolderIsRefused(string zip, string folder)
    {
        // A path that starts with a slash is passed as it stands, others are put under Scratch.
        // One case has a bad archive path, the other a bad target folder. No pack.zip is made, so
        // the refusal comes before the archive is opened.
        _lua.CallFunction("unzip", zip.StartsWith('/') ? zip : Scratch + zip, Scratch + folder);
        Player.Step();

        using var json = JsonDocument.Parse(Assert.Single(Strings("results")));
        Assert.Equal(CommandConst.EXTRA_EXCEPTION, json.RootElement.GetProperty("errorCode").GetInt32());
        // For extractions the reason for a failure is in "response", where downloads put it in
        // "errorMessage".
        Assert.Contains("outside the data folder", json.RootElement.GetProperty("response").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ACallbackThatRaisesIsLoggedWithItsTracebackAndTheOtherCallbacksStillRun()
    {
        Server.Files["a.bin"] = MakeBytes(1_000);
        Script("""
            function download_breaking(json)
              ThreadManager.AddDownloadEventForLua(json, function() error('end handler broke') end)
            end
            """);
        var json = JsonSerializer.Serialize(new { url = Server.Url("range/a.bin"), path = Scratch + "b.bin", needMd5Check = 1, totalSize = 1000 });
        _lua.CallFunction("download_breaking", json);
        Download(new { url = Server.Url("range/a.bin"), path = Scratch + "a.bin", needMd5Check = 1, totalSize = 1000 });

        Assert.Equal(0, Single().Code);
        // Reads the log anew on each call. The failing download may end after the good one, so the
        // test steps on until its error shows up before counting.
        string[] Failures() => Logs(LogType.Error).Where(l => l.StartsWith("Lua callback of ", StringComparison.Ordinal)).ToArray();
        Player.StepUntil(() => Failures().Length > 0, 100, "the failing callback's log");
        var error = Assert.Single(Failures());
        Assert.Contains("end handler broke", error, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error, StringComparison.Ordinal);
    }

    private void Script(string source)
    {
        // A fresh name for each script keeps the constructor's file and a test's own file apart,
        // so DoFile runs the text just written.
        var name = "t" + Guid.NewGuid().ToString("N");
        WritePackaged(name + ".lua", source);
        Assert.NotNull(_lua.DoFile(name));
    }

    private void Download(object request) => _lua.CallFunction("download", JsonSerializer.Serialize(request));

    private void Post(object request) => _lua.CallFunction("post", JsonSerializer.Serialize(request));

    /// <summary>
    /// The invariant culture makes numbers read the same on each machine, with a point as the
    /// decimal sign.
    /// </summary>
    private string[] Strings(string global) => [.. ((NLua.LuaTable)_lua.CallFunction("get", global)[0]!).Values.Cast<object>().Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!)];

    private double LastProgress() => Convert.ToDouble(_lua.CallFunction("last_progress")[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The one result the callback got, once it came.</summary>
    private (int Code, string Response, string Message) Single()
    {
        // Waits for at least one result, then insists on exactly one, so a callback that has
        // already run twice fails the test. GetProperty throws when a member is absent, so this
        // suits only answers that have all three.
        Player.WaitUntil(() => Strings("results").Length > 0, what: "the script's callback");
        using var json = JsonDocument.Parse(Assert.Single(Strings("results")));
        var root = json.RootElement;
        return (root.GetProperty("errorCode").GetInt32(), root.GetProperty("response").GetString()!, root.GetProperty("errorMessage").GetString()!);
    }
}
