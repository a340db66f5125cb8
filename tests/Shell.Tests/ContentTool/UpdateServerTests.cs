/*
 * Runs an UpdateServer on a loopback port over freshly packed content and talks to it through
 * HTTP. The constructor packs stage "first" with versions 2 and 3 and stage "second" with version
 * 2; InitializeAsync then starts the server and signs the content for the address it got. Tests
 * post a version check, read the JSON answer and download archives. They stage failures by
 * assigning _server.Faults and read the effect from the responses or from the server's Requests
 * and ErrorReports. xUnit builds a new instance for each test case, so faults and records do not
 * carry over.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentTool.Serving;
using Shell.Update;

namespace Shell.Tests.ContentTool;

public sealed class UpdateServerTests : IAsyncLifetime
{
    private const string FirstCheck = "updatyen/zs/resource.php";
    private const string SecondCheck = "updatyen/zs/staticresource.php";
    private readonly PackedContent _content;
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };
    private UpdateServer _server = null!;

    public UpdateServerTests()
    {
        // Keys read as stage, version and path within the archive, so "first/3/Logic/Game.lua"
        // ends up in first_3.zip. Its 400 GUIDs hold 122 random bits each, about 6,100 bytes that
        // no compression can remove, which keeps the offsets 100, 500 and 1000 used below well
        // inside the file.
        _content = PackedContent.Create(new Dictionary<string, string>
        {
            ["first/2/Logic/Game.lua"] = "print('two')",
            // Random digits do not compress away, so this archive is large enough for ranges, drops and stalls.
            ["first/3/Logic/Game.lua"] = "-- " + string.Concat(Enumerable.Range(0, 400).Select(_ => Guid.NewGuid().ToString("N"))),
            ["second/2/res/a.txt"] = "static resource",
        });
    }

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address is known only once the server
        // runs. Signing has to wait for it, because the signed statement contains the host.
        _server = await UpdateServer.StartAsync(new UpdateServerOptions { ContentFolder = _content.Content, Address = "127.0.0.1:0" });
        _content.SignFor(_server.Address);
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so nothing is still serving from the content when that is
        // disposed.
        await _server.DisposeAsync();
        _client.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The version is pasted into the JSON body as given, so "\"2\"" arrives as a string and "2" as
    /// a number, and both must be understood. Version 3 is the newest and 9 lies beyond it; both
    /// get an empty list rather than an error.
    /// </summary>
    [Theory]
    [InlineData("\"1\"", new[] { "first_2.zip", "first_3.zip" })]
    [InlineData("\"2\"", new[] { "first_3.zip" })]
    [InlineData("2", new[] { "first_3.zip" })]
    [InlineData("\"3\"", new string[0])]
    [InlineData("\"9\"", new string[0])]
    public async Task The_first_stage_check_answers_the_archives_newer_than_the_client_with_the_whole_signed_chain(string resversion, string[] expected)
    {
        using var answer = await CheckAsync(FirstCheck, resversion);
        var root = answer.RootElement;

        Assert.Equal(3, root.GetProperty("resversion").GetInt32());
        Assert.Equal(_server.Address + "first/", root.GetProperty("host").GetString());
        Assert.Equal("", root.GetProperty("updateurl").GetString());
        Assert.Equal(0, root.GetProperty("showprompt").GetInt32());
        Assert.Equal(0, root.GetProperty("isinreview").GetInt32());
        Assert.Equal(expected, ArchivesOf(root).Select(a => a.file));
        // The statement does not shrink with the client's version: a client at 3 gets no resources
        // but still a signed list of versions 2 and 3.
        var statement = VerifiedStatement(root);
        Assert.Equal("flist_download.txt", statement.Stage);
        Assert.Equal(["first_2.zip", "first_3.zip"], statement.Archives.Select(a => a.File));
        Assert.Equal([2, 3], statement.Archives.Select(a => a.Version));
        Assert.Equal(_server.Address + "first/", statement.Host);
    }

    /// <summary>
    /// Ties three accounts of one archive together: the size and MD5 in the plain answer, the
    /// SHA-256 in the signed statement, and the bytes that the announced host really delivers.
    /// </summary>
    [Fact]
    public async Task The_second_stage_check_serves_the_second_stage_and_its_archive_downloads_whole_with_its_digest()
    {
        using var answer = await CheckAsync(SecondCheck, "\"1\"");
        var root = answer.RootElement;
        var archive = Assert.Single(ArchivesOf(root));
        var signed = Assert.Single(VerifiedStatement(root).Archives);
        Assert.Equal(archive.file, signed.File);

        var bytes = await _client.GetByteArrayAsync(root.GetProperty("host").GetString() + archive.file);

        Assert.Equal(archive.size, bytes.Length);
        Assert.Equal(archive.md5, Convert.ToHexStringLower(MD5.HashData(bytes)));
        Assert.Equal(signed.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    [Fact]
    public async Task An_unsigned_pack_answers_without_a_statement_or_signature_member()
    {
        // Packs again while the server is already running, so the test also needs the server to
        // notice a release that changed after its start. Both archives are still offered; only the
        // two signing members disappear.
        _content.Pack(sign: false);
        using var answer = await CheckAsync(FirstCheck, "\"1\"");

        Assert.False(answer.RootElement.TryGetProperty(UpdateSignature.AnswerMember, out _));
        Assert.False(answer.RootElement.TryGetProperty(ReleaseStatement.AnswerMember, out _));
        Assert.Equal(2, answer.RootElement.GetProperty("resources").GetArrayLength());
    }

    /// <summary>
    /// The three bodies fail at different depths: valid JSON without the version, a version that is
    /// not a number, and text that is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{\"game\":\"com.zorvan.change\"}")]
    [InlineData("{\"resversion\":\"two\"}")]
    [InlineData("not json")]
    public async Task A_check_without_a_readable_version_is_a_bad_request(string body)
    {
        using var response = await _client.PostAsync(_server.Address + FirstCheck, new StringContent(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    /// <summary>
    /// Offsets count from zero. In a file of N bytes the open range 100- therefore ends at N-1, and
    /// N itself is the first start that lies outside the file.
    /// </summary>
    [Fact]
    public async Task Archives_resume_with_range_and_refuse_a_range_beyond_the_file()
    {
        var file = _content.ArchivePath("first", "first_3.zip");
        var whole = await File.ReadAllBytesAsync(file);
        var url = _server.Address + "first/first_3.zip";

        using var partial = await GetAsync(url, new RangeHeaderValue(100, null));
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal($"bytes 100-{whole.Length - 1}/{whole.Length}", partial.Content.Headers.ContentRange!.ToString());
        Assert.Equal(whole[100..], await partial.Content.ReadAsByteArrayAsync());

        // A range that happens to cover the whole file is still a range request, so the status is
        // 206 and not 200.
        using var fromZero = await GetAsync(url, new RangeHeaderValue(0, null));
        Assert.Equal(HttpStatusCode.PartialContent, fromZero.StatusCode);
        Assert.Equal(whole, await fromZero.Content.ReadAsByteArrayAsync());

        using var beyond = await GetAsync(url, new RangeHeaderValue(whole.Length, null));
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, beyond.StatusCode);
        Assert.Equal($"bytes */{whole.Length}", beyond.Content.Headers.ContentRange!.ToString());
    }

    [Fact]
    public async Task Archives_carry_a_strong_etag_and_their_time_and_a_resume_of_another_version_gets_the_whole_file()
    {
        var file = _content.ArchivePath("first", "first_3.zip");
        var whole = await File.ReadAllBytesAsync(file);
        var url = _server.Address + "first/first_3.zip";
        using var plain = await GetAsync(url, null);
        var etag = plain.Headers.ETag!;
        Assert.False(etag.IsWeak);
        // The tag is the quoted lower-case MD5 of the file, so it changes with the content and not
        // with the name.
        Assert.Equal("\"" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(whole)) + "\"", etag.Tag);
        var modified = plain.Content.Headers.LastModified!.Value;
        // HTTP dates hold whole seconds. The header may therefore lag the file's time by a
        // fraction of a second but must not run ahead of it.
        Assert.InRange(File.GetLastWriteTimeUtc(file) - modified.UtcDateTime, TimeSpan.Zero, TimeSpan.FromSeconds(1));

        // If-Range asks for the rest only if the file is still the same. The exact tag or the
        // exact date gives 206 from byte 100. A foreign tag, a weak form of the right tag and a
        // date one hour early all give 200 with the whole file, so a client cannot join halves of
        // two versions.
        foreach (var (ifRange, resumes) in new (string, bool)[]
        {
            (etag.Tag, true), (modified.ToString("R", System.Globalization.CultureInfo.InvariantCulture), true),
            ("\"0123\"", false), ("W/" + etag.Tag, false), (modified.AddHours(-1).ToString("R", System.Globalization.CultureInfo.InvariantCulture), false),
        })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new RangeHeaderValue(100, null);
            request.Headers.TryAddWithoutValidation("If-Range", ifRange);
            using var response = await _client.SendAsync(request);
            Assert.Equal(resumes ? HttpStatusCode.PartialContent : HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(resumes ? whole[100..] : whole, await response.Content.ReadAsByteArrayAsync());
        }

        // Several ranges are answered as the one range that covers them.
        using var two = new HttpRequestMessage(HttpMethod.Get, url);
        // The two ranges ask for 20 bytes, but the covering range 0-29 also includes the gap
        // 10-19, so 30 bytes come back in one plain body instead of a multipart one.
        two.Headers.TryAddWithoutValidation("Range", "bytes=20-29,0-9");
        using var covering = await _client.SendAsync(two);
        Assert.Equal(HttpStatusCode.PartialContent, covering.StatusCode);
        Assert.Equal($"bytes 0-29/{whole.Length}", covering.Content.Headers.ContentRange!.ToString());
        Assert.Equal(whole[..30], await covering.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Each path misses in its own way: a file that is not an archive, a version that was not
    /// packed, an escaped slash that would step back out of "sub", and a stage that does not exist.
    /// </summary>
    [Theory]
    [InlineData("first/release.json")]
    [InlineData("first/first_9.zip")]
    [InlineData("first/sub/..%2Frelease.json")]
    [InlineData("third/first_2.zip")]
    public async Task Only_the_archives_of_a_release_are_served(string path)
    {
        using var response = await _client.GetAsync(_server.Address + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Ignoring_range_sends_the_whole_file_with_status_200()
    {
        _server.Faults = new ServerFaults { IgnoreRange = true };
        var whole = await File.ReadAllBytesAsync(_content.ArchivePath("first", "first_3.zip"));

        // The status is the client's only hint here: 200 says that the body starts at byte 0,
        // although byte 100 was asked for.
        using var response = await GetAsync(_server.Address + "first/first_3.zip", new RangeHeaderValue(100, null));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(whole, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_rate_limit_paces_the_body_and_keeps_ranges_and_content_exact()
    {
        var whole = await File.ReadAllBytesAsync(_content.ArchivePath("first", "first_3.zip"));
        // Four seconds' worth at this rate; pacing can make a transfer slower, never faster.
        var rate = whole.Length / 4;
        _server.Faults = new ServerFaults { BytesPerSecond = rate, OnlyStage = "first" };
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // Half the archive at a quarter of it per second takes about two seconds. The lower bound
        // of 1.5 seconds checked below leaves half a second of slack, and there is no upper bound,
        // so a slow machine does not fail the test.
        using var response = await GetAsync(_server.Address + "first/first_3.zip", new RangeHeaderValue(whole.Length / 2, null));
        var body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(whole[(whole.Length / 2)..], body);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(1.5), "half the archive came in " + clock.Elapsed);
        Assert.EndsWith("at " + rate + " bytes/s", _server.Requests[^1].Note, StringComparison.Ordinal);

        // OnlyStage names "first", so this download runs unpaced and its note, the latest in
        // Requests, must not mention a rate.
        using var other = await GetAsync(_server.Address + "second/second_2.zip", new RangeHeaderValue(0, null));
        Assert.DoesNotContain("bytes/s", _server.Requests[^1].Note, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Dropping_mid_body_breaks_the_transfer_after_the_given_bytes()
    {
        _server.Faults = new ServerFaults { DropAfterBytes = 1000 };
        var url = _server.Address + "first/first_3.zip";

        // Returning as soon as the headers are in is essential. With the default buffering the
        // broken body would make GetAsync itself throw, and neither the announced length nor the
        // 1000 received bytes could be examined.
        using var response = await _client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        var announced = response.Content.Headers.ContentLength;
        var received = new MemoryStream();
        var error = await Record.ExceptionAsync(() => response.Content.ReadAsStream().CopyToAsync(received));

        // The headers promise the full length although only 1000 bytes follow. That mismatch lets
        // the client recognise the transfer as broken instead of taking it for a short file.
        Assert.Equal(new FileInfo(_content.ArchivePath("first", "first_3.zip")).Length, announced);
        Assert.NotNull(error);
        Assert.Equal(1000, received.Length);
    }

    [Fact]
    public async Task A_stalled_check_never_answers_and_the_server_still_stops_at_once()
    {
        _server.Faults = new ServerFaults { Stall = true };
        // A client of its own, because the shared one would wait ten seconds before giving up.
        using var quick = new HttpClient { Timeout = TimeSpan.FromMilliseconds(500) };

        await Assert.ThrowsAsync<TaskCanceledException>(() => quick.PostAsync(_server.Address + FirstCheck, CheckBody("\"1\"")));

        // Leaves a request unanswered while the server shuts down. The stop must finish within
        // four seconds all the same. The request may end through the shutdown or through its own
        // 500 ms timeout, so any exception is accepted.
        var pending = quick.PostAsync(_server.Address + FirstCheck, CheckBody("\"1\""));
        var stopping = _server.DisposeAsync().AsTask();
        await stopping.WaitAsync(TimeSpan.FromSeconds(4));
        await Assert.ThrowsAnyAsync<Exception>(() => pending);
        // DisposeAsync disposes whatever _server holds, so the stopped server is replaced by a
        // running one.
        _server = await UpdateServer.StartAsync(new UpdateServerOptions { ContentFolder = _content.Content, Address = "127.0.0.1:0" });
    }

    [Fact]
    public async Task A_stalled_archive_sends_its_headers_and_first_bytes_then_nothing()
    {
        // Aiming the fault at archives lets the check below answer normally while the download
        // hangs.
        _server.Faults = new ServerFaults { Stall = true, StallAfterBytes = 500, Target = FaultTarget.Archives };
        using var answer = await CheckAsync(FirstCheck, "\"1\"");
        using var response = await _client.GetAsync(_server.Address + "first/first_3.zip", HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();
        var buffer = new byte[500];

        await body.ReadExactlyAsync(buffer);
        var more = body.ReadAsync(new byte[1]).AsTask();

        // WhenAny must return the delay, not the read. A closed connection would complete the read
        // as well, so this tells a stall from a drop.
        Assert.NotSame(more, await Task.WhenAny(more, Task.Delay(400)));
    }

    [Fact]
    public async Task Refusing_drops_the_connection_and_a_failure_status_answers_with_that_status()
    {
        // No HTTP status comes back when the connection is dropped, so the client throws instead
        // of returning a response.
        _server.Faults = new ServerFaults { Refuse = true };
        await Assert.ThrowsAsync<HttpRequestException>(() => _client.PostAsync(_server.Address + FirstCheck, CheckBody("\"1\"")));

        _server.Faults = new ServerFaults { FailStatus = 503, Target = FaultTarget.Archives };
        using var check = await _client.PostAsync(_server.Address + FirstCheck, CheckBody("\"1\""));
        using var archive = await _client.GetAsync(_server.Address + "first/first_2.zip");

        Assert.Equal(HttpStatusCode.OK, check.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, archive.StatusCode);
    }

    [Fact]
    public async Task Failures_with_a_budget_hit_that_many_requests_then_the_server_answers_and_keeps_its_flags()
    {
        _server.Faults = new ServerFaults { FailStatus = 503, Target = FaultTarget.Checks, ShowPrompt = true, Times = 2 };
        // Sent before the checks on purpose: if it counted against the budget of two, the checks
        // would answer 503, 200, 200 instead of 503, 503, 200.
        using var archive = await GetAsync(_server.Address + "first/first_2.zip", new RangeHeaderValue(0, null));

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await _client.PostAsync(_server.Address + FirstCheck, CheckBody("\"1\""));
            statuses.Add(response.StatusCode);
        }

        // The archive is not a check, so it spent nothing of the budget.
        Assert.Equal(HttpStatusCode.PartialContent, archive.StatusCode);
        Assert.Equal([HttpStatusCode.ServiceUnavailable, HttpStatusCode.ServiceUnavailable, HttpStatusCode.OK], statuses);
        // The budget is spent by now, but it limits only the failures: ShowPrompt still shapes the
        // answers.
        using (var answer = await CheckAsync(FirstCheck, "\"1\""))
        {
            Assert.Equal(1, answer.RootElement.GetProperty("showprompt").GetInt32());
        }

        // A new set of faults brings a new budget.
        _server.Faults = new ServerFaults { MalformedJson = true, Times = 1 };
        using var malformed = await _client.PostAsync(_server.Address + SecondCheck, CheckBody("\"1\""));
        var malformedText = await malformed.Content.ReadAsStringAsync();
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(malformedText));
        // CheckAsync asserts status 200 and parses the body, so this call alone proves that the
        // single malformed answer used up the new budget.
        using var proper = await CheckAsync(SecondCheck, "\"1\"");
    }

    [Fact]
    public async Task Answer_flags_and_malformed_answers_follow_the_faults_and_their_stage()
    {
        _server.Faults = new ServerFaults { ShowPrompt = true, InReview = true, OnlyStage = "first" };
        // Both stages are asked under the same faults, so the zeros from the second show that
        // OnlyStage limits the answer flags as well as the failures.
        using (var first = await CheckAsync(FirstCheck, "\"1\""))
        using (var second = await CheckAsync(SecondCheck, "\"1\""))
        {
            Assert.Equal(1, first.RootElement.GetProperty("showprompt").GetInt32());
            Assert.Equal(1, first.RootElement.GetProperty("isinreview").GetInt32());
            Assert.Equal(0, second.RootElement.GetProperty("showprompt").GetInt32());
            Assert.Equal(0, second.RootElement.GetProperty("isinreview").GetInt32());
        }

        _server.Faults = new ServerFaults { MalformedJson = true, OnlyStage = "second" };
        using var malformed = await _client.PostAsync(_server.Address + SecondCheck, CheckBody("\"1\""));
        var text = await malformed.Content.ReadAsStringAsync();

        // A malformed answer still comes with status 200, so a client can discover it only by
        // parsing.
        Assert.Equal(HttpStatusCode.OK, malformed.StatusCode);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        using var stillFine = await CheckAsync(FirstCheck, "\"1\"");
    }

    [Fact]
    public async Task Error_reports_are_decoded_kept_and_appended_to_the_log()
    {
        // The shell escapes only the error text: blanks as "+", the rest as lower-case percent escapes.
        const string body = "game=com.zorvan.change&version=1_3&error_type=Exception&error=NullReference+at+Foo%3a%0aline+2%26more";

        using var response = await _client.PostAsync(_server.Address + "updatyen/zs/saverror2.php",
            new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Fields are split before they are decoded: %26 becomes an ampersand inside the error text
        // and does not start a fifth field. The names keep the order in which they were sent.
        var report = Assert.Single(_server.ErrorReports);
        Assert.Equal("NullReference at Foo:\nline 2&more", report["error"]);
        Assert.Equal("1_3", report["version"]);
        Assert.Equal(["game", "version", "error_type", "error"], report.Fields.Select(f => f.Key));
        var line = Assert.Single(File.ReadAllLines(Path.Combine(_content.Content, UpdateServer.ErrorLogName)));
        Assert.Contains("error=\"NullReference at Foo:\\nline 2\\u0026more\"", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Client_text_cannot_forge_lines_in_the_logs()
    {
        // A second server is needed to capture the console log through its Log option. It shares
        // the content folder and thus the error log file, but _server receives no report here, so
        // a single line is expected there.
        var console = new StringWriter();
        await using var server = await UpdateServer.StartAsync(new UpdateServerOptions { ContentFolder = _content.Content, Address = "127.0.0.1:0", Log = console });

        // The line breaks sit in a field name and in a value here, and in a request path below, so
        // each of these places must be escaped before it is logged.
        using var report = await _client.PostAsync(server.Address + "updatyen/zs/saverror2.php",
            new StringContent("error_type%0A2026-01-01+forged=x&error=line%0D%0Aforged+too", Encoding.UTF8, "application/x-www-form-urlencoded"));
        using var missing = await _client.GetAsync(server.Address + "first/a%0D%0Aforged.zip");

        Assert.Equal(HttpStatusCode.OK, report.StatusCode);
        Assert.Single(File.ReadAllLines(Path.Combine(_content.Content, UpdateServer.ErrorLogName)));
        // Two requests must give exactly two lines; an unescaped break would add a third.
        Assert.Equal(2, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // Escaping concerns only the written logs. The report kept in memory has the real line
        // break.
        Assert.Equal("line\r\nforged too", server.ErrorReports[0]["error"]);
    }

    [Fact]
    public async Task Every_request_is_recorded_with_its_range_and_status()
    {
        using var answer = await CheckAsync(FirstCheck, "\"2\"");
        using var archive = await GetAsync(_server.Address + "first/first_3.zip", new RangeHeaderValue(10, null));

        var requests = _server.Requests;
        Assert.Equal(2, requests.Count);
        Assert.Equal(("POST", "/" + FirstCheck, 200), (requests[0].Method, requests[0].Path, requests[0].Status));
        // The client holds 2 and the newest version is 3, so just first_3.zip is on offer.
        Assert.Contains("client 2 -> 3, 1 archive(s)", requests[0].Note, StringComparison.Ordinal);
        Assert.Equal(("GET", "bytes=10-", 206), (requests[1].Method, requests[1].Range, requests[1].Status));
    }

    /// <summary>
    /// The cases are the address that stands for all interfaces, an address in a private network,
    /// and a bare host name without a port. All must fail at the start with an ArgumentException,
    /// before any server is handed back.
    /// </summary>
    [Theory]
    [InlineData("0.0.0.0:0")]
    [InlineData("192.168.1.10:20080")]
    [InlineData("localhost")]
    public async Task Listens_on_loopback_addresses_only(string address)
    {
        await Assert.ThrowsAsync<ArgumentException>(() =>
            UpdateServer.StartAsync(new UpdateServerOptions { ContentFolder = _content.Content, Address = address }));
    }

    /// <summary>
    /// Posts a check and insists on status 200 and readable JSON, so calling it is an assertion in
    /// itself. The caller owns the returned document and disposes it.
    /// </summary>
    private async Task<JsonDocument> CheckAsync(string path, string resversion)
    {
        using var response = await _client.PostAsync(_server.Address + path, CheckBody(resversion));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync());
    }

    // The body as the shell's command queue writes it: indented JSON, every value a string or the given text.
    private static StringContent CheckBody(string resversion) => new(
        "{\n  \"game\": \"com.zorvan.change\",\n  \"coreversion\": \"1\",\n  \"cppversion\": \"1\",\n  \"resversion\": " + resversion + ",\n  \"versionCode\": \"1\"\n}",
        Encoding.UTF8, "application/json");

    /// <summary>
    /// A null range sends no Range header. SendAsync buffers the whole body before it returns, so
    /// the request can be disposed here; tests that break or stall a body call the client directly
    /// and ask for the headers only.
    /// </summary>
    private async Task<HttpResponseMessage> GetAsync(string url, RangeHeaderValue? range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = range;
        return await _client.SendAsync(request);
    }

    /// <summary>
    /// GetProperty throws when a member is missing, so an entry without file, md5 or size fails the
    /// test here.
    /// </summary>
    private static List<DownloadFileInfo> ArchivesOf(JsonElement root) =>
        root.GetProperty("resources").EnumerateArray()
            .Select(e => new DownloadFileInfo { file = e.GetProperty("file").GetString()!, md5 = e.GetProperty("md5").GetString()!, size = e.GetProperty("size").GetInt64() })
            .ToList();

    /// <summary>
    /// Checks the signature over the decoded bytes and then parses those same bytes, so what the
    /// tests compare is exactly what was signed. An unsigned answer lacks both members and would
    /// throw here.
    /// </summary>
    private ReleaseStatement VerifiedStatement(JsonElement root)
    {
        var signed = ReleaseStatement.DecodeBytes(root.GetProperty(ReleaseStatement.AnswerMember).GetString())!;
        Assert.True(_content.Key.Verify(signed, root.GetProperty(UpdateSignature.AnswerMember).GetString()));
        return ReleaseStatement.Parse(signed);
    }
}
