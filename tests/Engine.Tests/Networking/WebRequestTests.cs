/*
 * Exercises WebRequest against a loopback server whose path picks the behaviour, such as a ranged,
 * trickled, stalled or cut-off reply. A test sends a request, steps the headless player until the
 * request is done, then checks the request, its handler and what the server saw. The network is
 * read independently of the frames, but handler calls come only in frames the test steps, so waits
 * that must not run a frame use SpinWait with a real-time limit. Player, server and file are fresh
 * for each test, because xUnit builds a new instance of the class every time.
 */
using System.Collections;
using System.Text;
using Engine.Core;
using Engine.Networking;
using Engine.Testing;
using TestSupport;

namespace Engine.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    // Loopback transfers of a few hundred kilobytes; the rest is margin for a loaded machine.
    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(10);
    private readonly ScriptedHttpServer _server = ScriptedHttpServer.Start();
    private readonly HeadlessPlayer _player = new();
    /// <summary>
    /// 300,000 bytes is far more than the handler buffers used in most tests, so a body has to be
    /// handed over in many pieces.
    /// </summary>
    private readonly byte[] _file = MakeBytes(300_000);

    public WebRequestTests()
    {
        _server.Files["a.bin"] = _file;
    }

    public void Dispose()
    {
        _player.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void RangeRequestDeliversTheTailInOrderOnTheMainThreadInPiecesOfAtMostTheBuffer()
    {
        // The tail is 299,000 bytes, so with a buffer of 4,096 it takes at least 73 pieces, and a
        // mistake in their order would show in the body comparison.
        var handler = new RecordingHandler(4096);
        using var request = new WebRequest(_server.Url("range/a.bin"), "GET", handler);
        request.SetRequestHeader("Range", "bytes=1000-");
        var operation = request.SendWebRequest();
        _player.WaitUntil(() => request.IsDone);

        Assert.True(operation.IsDone);
        Assert.False(request.IsNetworkError || request.IsHttpError, request.Error);
        Assert.Null(request.Error);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(_file.AsSpan(1000).ToArray(), handler.Body);
        Assert.Equal(_file.Length - 1000, handler.ContentLength);
        // RecordingHandler folds repeated calls, so this checks that the length comes before the
        // first piece and completion after the last, whatever the number of pieces.
        Assert.Equal(["length", "data", "complete"], handler.Calls);
        Assert.All(handler.PieceSizes, size => Assert.InRange(size, 1, 4096));
        Assert.Equal([Environment.CurrentManagedThreadId], handler.Threads);
        Assert.Equal("bytes=1000-", _server.RangesFor("range/a.bin").Single());
        Assert.Equal((_file.Length - 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), request.GetResponseHeader("content-length"));
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void PiecesArriveOncePerFrameAtTheStartOfTheFrame()
    {
        // The buffer of 1,048,576 bytes is larger than the whole body, so the spread over several
        // frames comes from the slow server and not from a full buffer.
        var handler = new RecordingHandler(1 << 20);
        using var request = new WebRequest(_server.Url("trickle/a.bin?chunk=50000&delayMs=15"), "GET", handler);
        request.SendWebRequest();

        // Nothing reaches the handler outside a frame, however much the reader has taken in.
        Assert.True(SpinWait.SpinUntil(() => request.HeldBytes > 0, ReadTimeout), "the reader took in nothing");
        Assert.Empty(handler.Calls);
        _player.WaitUntil(() => request.IsDone);

        Assert.Equal(_file, handler.Body);
        Assert.True(handler.Frames.Count > 1, "the trickled body arrives over several frames");
        Assert.Equal([Environment.CurrentManagedThreadId], handler.Threads);
    }

    [Fact]
    public void ReaderThatRunsAheadOfTheFramesHoldsNoMoreThanItsRing()
    {
        const int buffer = 1024;
        var handler = new RecordingHandler(buffer);
        using var request = new WebRequest(_server.Url("range/a.bin"), "GET", handler);
        request.SendWebRequest();

        // However far the reader runs ahead of the frames, one frame hands over at most one ring's worth.
        Assert.True(SpinWait.SpinUntil(() => request.RingFull, ReadTimeout), "the reader did not fill its ring");
        // Exactly one frame is run on a ring known to be full, so the body length afterwards is
        // what a single frame handed over.
        _player.Step();
        Assert.InRange(handler.Body.Length, 1, WebRequest.RingPieces * buffer);

        // The ring wraps round many times over this body and keeps its order.
        _player.WaitUntil(() => request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(_file, handler.Body);
        // Guards the premise of the wrap check: 300,000 bytes must exceed four rings of 1,024-byte
        // pieces. This holds up to 73 pieces (299,008 bytes), so a larger RingPieces fails here
        // until the file grows too.
        Assert.True(_file.Length > 4 * WebRequest.RingPieces * buffer);
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://[bad-address/file")]
    [InlineData("no address at all")]
    public void MalformedAddressFailsAsANetworkErrorInsteadOfThrowing(string url)
    {
        // Neither the constructor nor SendWebRequest may throw on these addresses; the failure is
        // reported through the request, and the handler gets no call at all, not even completion.
        var handler = new RecordingHandler(1024);
        using var request = new WebRequest(url, "GET", handler);
        var operation = request.SendWebRequest();
        _player.WaitUntil(() => request.IsDone);

        Assert.True(operation.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(WebRequest.MalformedUrlError, request.Error);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(handler.Calls);
    }

    [Theory]
    [InlineData("status/404", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("status/500", 500, "HTTP/1.1 500 Internal Server Error")]
    public void ErrorStatusIsAnHttpErrorWithTheStatusLine(string path, int status, string error)
    {
        // An error status does not discard the reply: the body sent with it must still reach the
        // download handler, next to the status line in Error.
        using var request = WebRequest.Post(_server.Url(path), []);
        request.SendWebRequest();
        _player.WaitUntil(() => request.IsDone);

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal("error body " + status, request.DownloadHandler!.Text);
    }

    [Fact]
    public void UnresolvableHostFailsWithTheResolveText()
    {
        using var request = WebRequest.Get(ScriptedHttpServer.UnresolvableUrl);
        request.SendWebRequest();
        _player.WaitUntil(() => request.IsDone);

        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequest.CannotResolveHostError, request.Error);
        // The text is pinned as a literal as well as through the constant, so changing the
        // constant's wording fails here.
        Assert.Equal("Cannot resolve destination host", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void ClosedPortFailsToConnect()
    {
        string url;
        // Starting a server and disposing it at once yields an address whose port was valid a
        // moment ago and no longer has a listener.
        using (var gone = ScriptedHttpServer.Start())
        {
            url = gone.Url("range/x");
        }

        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        _player.WaitUntil(() => request.IsDone);

        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequest.CannotConnectError, request.Error);
    }

    [Fact]
    public void ConnectionDroppedMidBodyIsANetworkErrorThatKeepsTheBytesReceived()
    {
        var handler = new RecordingHandler(8192);
        using var request = new WebRequest(_server.Url("close/a.bin?after=70000"), "GET", handler);
        request.SendWebRequest();
        _player.WaitUntil(() => request.IsDone);

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(WebRequest.ReceiveFailedError, request.Error);
        Assert.Equal(200, request.ResponseCode);
        // The status and the first 70,000 bytes had arrived before the break, so both stay
        // readable although the request counts as a network error; completion alone is withheld.
        Assert.Equal(_file.AsSpan(0, 70000).ToArray(), handler.Body);
        Assert.DoesNotContain("complete", handler.Calls);
    }

    [Fact]
    public void TimeOutCoversTheWholeRequestOnTheEngineClock()
    {
        var handler = new RecordingHandler(8192);
        using var request = new WebRequest(_server.Url("stall/a.bin?after=1000"), "GET", handler) { Timeout = 5 };
        request.SendWebRequest();
        _player.WaitUntil(() => handler.Body.Length == 1000);
        // Read once the first 1,000 bytes are in, which is later than the send, so at most the 5
        // seconds of the timeout remain. The extra 0.1 in the range below leaves room for the
        // frame that notices it.
        var sentAt = _player.Clock.Seconds;
        _player.WaitUntil(() => request.IsDone);

        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.InRange(_player.Clock.Seconds - sentAt, 0, 5.1);
        // A timeout must also close the connection, not only mark the request as failed.
        _player.WaitUntil(() => _server.AbortedByClient == 1, what: "the server sees the client go");
    }

    [Fact]
    public void AbortEndsAtOnceAndNothingMoreReachesTheHandler()
    {
        var handler = new RecordingHandler(8192);
        using var request = new WebRequest(_server.Url("trickle/a.bin?chunk=1000&delayMs=5"), "GET", handler);
        var operation = request.SendWebRequest();
        _player.WaitUntil(() => handler.Body.Length > 0);
        request.Abort();
        // Taken with no frame between it and Abort, so any piece delivered by the five later steps
        // would make the lengths differ. The checks that follow also need the request to be done
        // without a further frame.
        var received = handler.Body.Length;

        Assert.True(request.IsDone && operation.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        _player.WaitUntil(() => _server.AbortedByClient == 1, what: "the server sees the client go");
        _player.Step(5);
        Assert.Equal(received, handler.Body.Length);
    }

    [Fact]
    public void QuittingThePlayerAbortsRequestsInFlight()
    {
        var request = WebRequest.Get(_server.Url("stall/a.bin?after=10"));
        request.SendWebRequest();
        // Waits until the server has recorded the request, so that quitting meets a transfer under
        // way and not one that has yet to connect.
        _player.WaitUntil(() => _server.Requests.Count == 1);
        _player.Player.RunQuit();

        Assert.True(request.IsDone);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        // The player has quit, so no frames: only the server's side is left to look at.
        Assert.True(SpinWait.SpinUntil(() => _server.AbortedByClient > 0, ReadTimeout), "the server did not see the client go");
        Assert.Equal(1, _server.AbortedByClient);
    }

    /// <summary>
    /// A refusal is a network error when the status was good, but with a 404 the status line takes
    /// precedence and the request stays an HTTP error.
    /// </summary>
    [Theory]
    [InlineData("range/a.bin", false, WebRequest.HandlerRefusedError, 200)]
    [InlineData("status/404", true, "HTTP/1.1 404 Not Found", 404)]
    public void RefusedPieceStopsTheTransfer(string path, bool httpError, string error, int status)
    {
        var handler = new RecordingHandler(1024, _ => false);
        using var request = new WebRequest(_server.Url(path), "GET", handler);
        request.SendWebRequest();
        _player.WaitUntil(() => request.IsDone);

        Assert.Equal(httpError, request.IsHttpError);
        Assert.Equal(!httpError, request.IsNetworkError);
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.ResponseCode);
        Assert.Empty(handler.Body);
        // The handler notes a piece's size before refusing it and writes nothing, so one size with
        // an empty body means that no second piece was offered after the refusal.
        Assert.Single(handler.PieceSizes);
    }

    [Fact]
    public void PostSendsTheRawBodyAndItsHeaders()
    {
        // The é takes two bytes in UTF-8, making 11 bytes from 10 characters, so a body re-encoded
        // on the way would not compare equal.
        var body = Encoding.UTF8.GetBytes("{\"a\": \"é\"}");
        using var request = WebRequest.Post(_server.Url("echo"), body);
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("X-Token", "abc");
        request.SendWebRequest();
        _player.WaitUntil(() => request.IsDone);

        Assert.Null(request.Error);
        Assert.Equal(body, request.DownloadHandler!.Data);
        Assert.Equal("application/json", request.GetResponseHeader("X-Echo-Content-Type"));
        var seen = _server.Requests.Single();
        Assert.Equal("POST", seen.Method);
        Assert.Equal("abc", seen.Headers["X-Token"]);
    }

    [Fact]
    public void PostWithoutContentTypeSendsNone()
    {
        using var request = WebRequest.Post(_server.Url("echo"), Encoding.UTF8.GetBytes("x=1"));
        request.SendWebRequest();
        _player.WaitUntil(() => request.IsDone);

        Assert.Equal("x=1", request.DownloadHandler!.Text);
        Assert.Equal(string.Empty, _server.Requests.Single().ContentType);
    }

    /// <summary>
    /// A space is not allowed in a header name, a line break in a value would start a second
    /// header, and Content-Length has to follow from the body. The exception must come from
    /// SetRequestHeader itself, so nothing is sent.
    /// </summary>
    [Theory]
    [InlineData("Bad Name", "v")]
    [InlineData("X-Split", "a\r\nInjected: 1")]
    [InlineData("Content-Length", "5")]
    public void HeadersHttpCannotCarryAreRefusedBeforeSending(string name, string value)
    {
        using var request = WebRequest.Get(_server.Url("range/a.bin"));
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void RoutineYieldingTheOperationResumesWhenTheRequestIsDone()
    {
        var host = new GameObject("host").AddComponent<RoutineHost>();
        using var request = WebRequest.Post(_server.Url("echo"), Encoding.UTF8.GetBytes("ping"));
        string? answer = null;
        host.StartCoroutine(Send(request, text => answer = text));
        // The answer is set only after the routine resumes, so this wait ends only if finishing
        // the request wakes the routine.
        _player.WaitUntil(() => answer != null);

        Assert.Equal("ping", answer);
    }

    private static IEnumerator Send(WebRequest request, Action<string?> done)
    {
        yield return request.SendWebRequest();
        done(request.DownloadHandler!.Text);
    }

    private static byte[] MakeBytes(int length)
    {
        var bytes = new byte[length];
        // A fixed seed gives the same bytes on every run, so a failed comparison can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Coroutines are started on a component, so the test needs a concrete Behaviour, even an empty
    /// one.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }
}
