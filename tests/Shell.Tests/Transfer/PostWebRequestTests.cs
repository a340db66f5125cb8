/*
 * Covers posts sent with Network.AddHttpClientEvent to a scripted loopback server, from the
 * request's headers to the answer handed back. Record collects each answer as (code, response,
 * error), and the tests step the player until one has arrived. Success is code 0 with an empty
 * error; otherwise the code is an HTTP status or a CommandConst value and the response is empty.
 * The server's recorded requests show what was really sent.
 */
using System.Text;
using Engine.Networking;
using Shell.Transfer;
using TestSupport;

namespace Shell.Tests.Transfer;

public sealed class PostWebRequestTests : TransferTestBase
{
    private readonly List<(int Code, string Response, string Error)> _results = [];

    [Fact]
    public void SuccessPassesTheBodyBackAsText()
    {
        // The accented letter makes the encoding visible: the body must leave as UTF-8 and come
        // back as the same text.
        Post("echo", "{\"game\": \"é\"}", "application/json");
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((0, "{\"game\": \"é\"}", ""), _results[0]);
        var seen = Server.Requests.Single();
        Assert.Equal("application/json", seen.ContentType);
        Assert.Equal("{\"game\": \"é\"}", Encoding.UTF8.GetString(seen.Body));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void NoContentTypeSendsNoneAndAnEmptyAnswerIsSuccess(string? contentType)
    {
        Post("echo", "", contentType);
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((0, "", ""), _results[0]);
        Assert.Equal("", Server.Requests.Single().ContentType);
    }

    [Fact]
    public void ExtraHeadersGoInOrderAndMayOverrideTheContentType()
    {
        // The extra headers are applied after the content type argument, so the later text/plain
        // replaces application/json.
        Network.AddHttpClientEvent(Server.Url("echo"), "x", "application/json", Record, [new("X-Game", "kq"), new("Content-Type", "text/plain")]);
        Player.WaitUntil(() => _results.Count == 1);

        var seen = Server.Requests.Single();
        Assert.Equal("text/plain", seen.ContentType);
        Assert.Equal("kq", seen.Headers["X-Game"]);
    }

    [Theory]
    [InlineData("status/404", 404, "HTTP/1.1 404 Not Found")]
    [InlineData("status/500", 500, "HTTP/1.1 500 Internal Server Error")]
    public void HttpErrorGivesTheStatusAnEmptyResponseAndTheErrorText(string path, int code, string error)
    {
        Post(path, "{}", "application/json");
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((code, "", error), _results[0]);
    }

    [Fact]
    public void UnknownHostGivesSixNotTheNetworkErrorCode()
    {
        Network.AddHttpClientEvent(ScriptedHttpServer.UnresolvableUrl, "{}", "application/json", Record);
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((CommandConst.NAME_RESOLUTION_FAILURE, "", WebRequest.CannotResolveHostError), _results[0]);
    }

    [Fact]
    public void UnreachableServerGivesTheNetworkErrorCode()
    {
        Network.AddHttpClientEvent(ClosedPortUrl(), "{}", "application/json", Record);
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((CommandConst.NETWORK_ERROR, "", WebRequest.CannotConnectError), _results[0]);
    }

    /// <summary>
    /// A positive value is taken as seconds, while zero and negative values fall back to 30.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(0, 30)]
    [InlineData(-3, 30)]
    public void TimeOutCoversTheWholeRequest(int timeout, double seconds)
    {
        Server.Files["a"] = [1, 2, 3];
        // Time is read from the player's clock, which the waiting moves on, and the request must
        // end within a tenth of a second after its limit: 5 to 5.1 for a timeout of 5.
        var sentAt = Player.Clock.Seconds;
        Network.AddHttpClientEvent(Server.Url("stall/a?after=1"), "{}", "application/json", Record, null, timeout);
        Player.WaitUntil(() => _results.Count == 1, what: "the timed-out answer");

        // The answer's head arrived, so the status is the code, as for any network error after a status.
        Assert.Equal((200, "", WebRequest.TimeoutError), _results[0]);
        Assert.InRange(Player.Clock.Seconds - sentAt, seconds, seconds + 0.1);
    }

    [Fact]
    public void RequestThatCannotBeBuiltReportsOnceWithTheNetworkErrorCode()
    {
        // A space is not allowed in an HTTP header name, so building the request fails. The empty
        // request list at the end proves that nothing reached the server.
        Network.AddHttpClientEvent(Server.Url("echo"), "{}", "application/json", Record, [new("Bad Header", "1")]);
        Player.Step(3);

        Assert.Single(_results);
        Assert.Equal(CommandConst.NETWORK_ERROR, _results[0].Code);
        Assert.Contains("Bad Header", _results[0].Error, StringComparison.Ordinal);
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// The limit is inclusive: 1,048,576 bytes pass and 1,048,577 fail. On failure the response is
    /// empty, not cut off at the limit.
    /// </summary>
    [Theory]
    [InlineData(1024 * 1024, true)]
    [InlineData(1024 * 1024 + 1, false)]
    public void AnAnswerOfUpToOneMebibyteIsKeptAndALongerOneFailsAsANetworkError(int length, bool kept)
    {
        var body = new string('a', length);
        Post("echo", body, "text/plain");
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal(kept ? (0, body, "") : (CommandConst.NETWORK_ERROR, "", "Response body larger than the limit of 1048576 bytes"), _results[0]);
    }

    [Fact]
    public void AnEndlessAnswerIsStoppedAtTheLimit()
    {
        Post("endless", "{}", "application/json");
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal((CommandConst.NETWORK_ERROR, "", "Response body larger than the limit of 1048576 bytes"), _results[0]);
        // The error alone would not show that the transfer ended, so the server must also have
        // seen the connection dropped.
        Player.WaitUntil(() => Server.AbortedByClient == 1, what: "the server to see the client stop reading");
    }

    /// <summary>
    /// Starting a server yields a port that was free a moment ago. The using disposes it once the
    /// address has been built, so nothing listens there when the caller connects.
    /// </summary>
    private static string ClosedPortUrl()
    {
        using var gone = ScriptedHttpServer.Start();
        return gone.Url("echo");
    }

    /// <summary>
    /// Leaves headers and timeout at their defaults. Tests that need those, or an address outside
    /// the scripted server, call AddHttpClientEvent directly.
    /// </summary>
    private void Post(string path, string body, string? contentType) =>
        Network.AddHttpClientEvent(Server.Url(path), body, contentType, Record);

    private void Record(int code, string response, string error) => _results.Add((code, response, error));
}
