/*
 * Tests the command queue from sending to the final callback, against a local scripted HTTP
 * server. Posts go out one at a time: a command sent while another is under way waits until that
 * one is finished. A failing command is tried three times before its failure handler runs once,
 * whereas downloads go through the network manager and may overlap. Handlers append text to
 * _events, and a test steps the player until the expected number has arrived, then compares
 * events, log lines and the requests the server saw.
 */
using Engine.Frame;
using Engine.Networking;
using Shell.Frame;
using Shell.Transfer;
using TestSupport;

namespace Shell.Tests.Transfer;

public sealed class CommandManagerTests : TransferTestBase
{
    private readonly List<string> _events = [];

    [Fact]
    public void CommandsOfOneFrameGoOutOneAfterAnother()
    {
        var url = new CommandUrl(Server.Url("echo"), "");
        var frames = new List<int>();
        for (var i = 1; i <= 3; i++)
        {
            // Declared inside the loop so that each handler captures its own name; the echoed body
            // can then be matched to the command that sent it.
            var name = "c" + i;
            var command = new Command();
            command.init(r => { _events.Add(name + " " + r.Contains(name, StringComparison.Ordinal)); frames.Add(Time.FrameCount); }, null, url, this);
            command.addParam("n", name);
            Commands.send(command);
        }

        // The first command went out directly within send, so two of the three are waiting and one
        // post has been logged.
        Assert.Equal(2, Commands.WaitingCommands);
        Assert.Single(LogsStartingWith("http post url:"));
        Player.WaitUntil(() => _events.Count == 3);

        Assert.Equal(["c1 True", "c2 True", "c3 True"], _events);
        Assert.Equal(["c1", "c2", "c3"], Server.Requests.Select(r => System.Text.Json.JsonDocument.Parse(r.Body).RootElement.GetProperty("n").GetString()));
        Assert.True(frames[0] < frames[1] && frames[1] < frames[2], "each answer arrives in a later frame");
        // Only c2 and c3 came out of the queue, hence two lines for three commands.
        Assert.Equal(2, LogsStartingWith("Send cache command").Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FailingCommandIsSentThreeTimesAndFailsOnce(bool serverAnswers)
    {
        var url = serverAnswers ? Server.Url("status/500") : ClosedPortUrl();
        var command = Echo(new CommandUrl(url, ""));
        Commands.send(command);
        Player.WaitUntil(() => _events.Count == 1);
        // The extra frames give a wrongly repeated failure callback time to show up before the
        // list is compared.
        Player.Step(5);

        // An answered request fails with its HTTP status, here 500, while a connection that was
        // never made is reported as 1010.
        Assert.Equal(
            [serverAnswers ? "failed 500 HTTP/1.1 500 Internal Server Error" : "failed 1010 " + WebRequest.CannotConnectError],
            _events);
        Assert.Equal(3, LogsStartingWith("http post url:").Length);
        if (serverAnswers)
        {
            Assert.Equal(3, Server.Requests.Count);
        }
    }

    [Fact]
    public void AnEndlessAnswerFailsTheCommandThroughItsFailureHandlerAtTheLimit()
    {
        Commands.send(Echo(new CommandUrl(Server.Url("endless"), "")));
        Player.WaitUntil(() => _events.Count == 1);

        Assert.Equal(["failed 1010 Response body larger than the limit of 1048576 bytes"], _events);
        Assert.Equal(3, Server.Requests.Count);
        // The client has to close each connection itself, because this address never finishes its
        // body; one abort is expected per attempt.
        Player.WaitUntil(() => Server.AbortedByClient == 3, what: "every attempt stopped by the client");
    }

    [Fact]
    public void UnresolvedHostMovesTheSharedAddressToItsIpFormWithoutUsingARetry()
    {
        var url = new CommandUrl(ScriptedHttpServer.UnresolvableUrl, Server.Url("echo"));
        var first = Echo(url);
        Commands.send(first);
        Player.WaitUntil(() => _events.Count == 1);

        Assert.Equal(["ok"], _events);
        // Two is the untouched number of retries, matching three posts as one attempt plus two
        // retries. The switch to the IP form resent the command without lowering it.
        Assert.Equal(2, first.RetryCount);
        Assert.Equal(Server.Url("echo"), url.getUrlString());
        Assert.Single(LogsStartingWith("unresolved host error:"));

        Commands.send(Echo(url));
        Player.WaitUntil(() => _events.Count == 2);
        Assert.Equal(2, Server.Requests.Count);
        // The first command posts twice, to the host name and then to the IP form. The second
        // posts once, because the shared CommandUrl has already switched. Only the two posts to
        // the IP form reach the server.
        Assert.Equal(3, LogsStartingWith("http post url:").Length);
        Assert.Single(LogsStartingWith("unresolved host error:"));
    }

    [Fact]
    public void UnresolvedHostWithoutAnIpFormUsesUpTheRetries()
    {
        Commands.send(Echo(new CommandUrl(ScriptedHttpServer.UnresolvableUrl, "")));
        Player.WaitUntil(() => _events.Count == 1);

        // With no second form to move to, the name failure is treated like any other: three
        // attempts, then code 6.
        Assert.Equal(["failed 6 " + WebRequest.CannotResolveHostError], _events);
        Assert.Equal(3, LogsStartingWith("http post url:").Length);
    }

    [Fact]
    public void CancelledSenderHearsNothingButItsCommandsStillGoOut()
    {
        var url = new CommandUrl(Server.Url("echo"), "");
        var owner = new object();
        Commands.send(Echo(url, owner, "a1"));
        Commands.send(Echo(url, owner, "a2"));
        Commands.send(Echo(url, this, "b"));
        // At this point a1 is under way and a2 is waiting. Cancelling silences the handlers of
        // that sender but removes neither request, so the server still sees three.
        Commands.invalidateCommandBySender(owner);
        Player.WaitUntil(() => _events.Count == 1);
        Player.Step(10);

        Assert.Equal(["b"], _events);
        Assert.Equal(3, Server.Requests.Count);
    }

    [Fact]
    public void ShutDownQueueDropsNewCommandsAndDownloads()
    {
        Commands.InvalidateAddCommands();
        Commands.send(Echo(new CommandUrl(Server.Url("echo"), "")));
        var download = new DownloadCommand();
        download.init(new CommandUrl(Server.Url("range/x"), ""), "", Path.Combine(Folder, "x"), () => _events.Add("downloaded"), (c, m) => _events.Add("failed"), this);
        Commands.download(download);
        Player.Step(20);

        Assert.Contains("_commands == null", Player.LogLines());
        Assert.Empty(_events);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void DownloadCommandSucceedsAndRetriesAWrongDigestTwice()
    {
        var bytes = MakeBytes(200_000);
        Server.Files["x.zip"] = bytes;
        var good = Download("x.zip", Md5Of(bytes), "good.zip");
        // Thirty-two characters have the length of an MD5 digest in hex, so the value is compared
        // as a digest and fails.
        var bad = Download("x.zip", new string('a', 32), "bad.zip");
        Commands.download(good);
        Commands.download(bad);
        Player.WaitUntil(() => _events.Count == 2);

        // The two downloads may finish in either order, so the events are sorted before the
        // comparison.
        Assert.Equal(["downloaded good.zip", "failed bad.zip 2000 md5 check invalidate"], _events.Order());
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(Folder, "good.zip")));

        // The bad file: first attempt, then twice "whole but wrong, deleted, downloaded again".
        Assert.Equal(4, Server.RangesFor("range/x.zip").Length);
        Assert.Equal(2, Player.LogLines().Count(l => l == "exits file md5 check error delete redownload"));
    }

    [Fact]
    public void CommandsToAnAddressWithNoFormFailOnceAfterTheirRetries()
    {
        var nowhere = new CommandUrl("", "");
        var download = new DownloadCommand();
        download.init(nowhere, "", Path.Combine(Folder, "nowhere.zip"), () => _events.Add("downloaded"), (c, m) => _events.Add("download failed " + c + " " + m), this);
        Commands.download(download);
        Commands.send(Echo(nowhere));
        Player.WaitUntil(() => _events.Count == 2);
        Player.Step(5);

        // The same malformed address gives -1 from a download and 1010 from a command. Each was
        // tried three times, as the log counts below show, but reported once.
        Assert.Equal(
            ["download failed -1 " + WebRequest.MalformedUrlError, "failed 1010 " + WebRequest.MalformedUrlError],
            _events.Order());
        Assert.Equal(3, Player.LogLines().Count(l => l.StartsWith("download handler end -1", StringComparison.Ordinal)));
        Assert.Equal(3, LogsStartingWith("http post url:").Length);
        Assert.Equal(0, Network.RunningDownloads);
    }

    private DownloadCommand Download(string file, string md5, string name)
    {
        var command = new DownloadCommand();
        command.init(new CommandUrl(Server.Url("range/" + file), ""), md5, Path.Combine(Folder, name), () => _events.Add("downloaded " + name), (c, m) => _events.Add("failed " + name + " " + c + " " + m), this);
        // The size lets the download recognise a file of full length on disk; without it the retry
        // could not tell "whole but wrong" from incomplete.
        command.setFileSize(Server.Files[file].Length);
        return command;
    }

    private Command Echo(CommandUrl url, object? sender = null, string ok = "ok")
    {
        var command = new Command();
        command.init(_ => _events.Add(ok), (code, message) => _events.Add("failed " + code + " " + message), url, sender ?? this);
        return command;
    }

    private static string ClosedPortUrl()
    {
        // The server is disposed when the method returns, after the address has been built, so the
        // port in that address no longer has a listener.
        using var gone = ScriptedHttpServer.Start();
        return gone.Url("echo");
    }
}
