using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using ContentTool.Packing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Shell.Update;

namespace ContentTool.Serving;

/// <summary>
/// The development update server: the two check addresses (JSON in, the stage's answer for the client's
/// "resversion" out), the archives by GET with "Range", and the error-report form, over packed content.
/// The same class runs in the command-line tool and inside tests, where it listens on port 0.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable
{
    /// <summary>The address path of the error-report form.</summary>
    public const string ErrorReportPath = "/updatyen/zs/saverror2.php";

    /// <summary>The file the error reports are appended to.</summary>
    public const string ErrorLogName = "error_reports.log";

    private const int MaxBodyBytes = 1024 * 1024;
    private const int CopyBuffer = 64 * 1024;
    private static readonly TimeSpan SendGrace = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan DropGrace = TimeSpan.FromSeconds(2);

    private readonly UpdateServerOptions _options;
    private readonly WebApplication _app;
    private readonly TextWriter _log;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lock _gate = new();
    private readonly List<ServedRequest> _requests = [];
    private readonly List<ErrorReport> _reports = [];
    private ServerFaults _faults;
    private int _failuresPlayed;

    private UpdateServer(UpdateServerOptions options, WebApplication app)
    {
        _options = options;
        _app = app;
        _faults = options.Faults;
        _log = TextWriter.Synchronized(options.Log ?? TextWriter.Null);
    }

    /// <summary>The base address the server listens on, ending with "/".</summary>
    public Uri Address { get; private set; } = null!;

    /// <summary>The faults played from now on; assign a new set to change them while serving.</summary>
    public ServerFaults Faults
    {
        get
        {
            lock (_gate)
            {
                return _faults;
            }
        }

        set
        {
            lock (_gate)
            {
                _faults = value ?? ServerFaults.None;
                _failuresPlayed = 0;
            }
        }
    }

    /// <summary>The requests handled so far, oldest first.</summary>
    public IReadOnlyList<ServedRequest> Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.ToList();
            }
        }
    }

    /// <summary>The error reports received so far, oldest first.</summary>
    public IReadOnlyList<ErrorReport> ErrorReports
    {
        get
        {
            lock (_gate)
            {
                return _reports.ToList();
            }
        }
    }

    /// <summary>Starts serving; the returned server knows its address (the real port when 0 was asked).</summary>
    public static async Task<UpdateServer> StartAsync(UpdateServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var endPoint = options.ParseEndPoint();
        if (!Directory.Exists(options.ContentFolder))
        {
            throw new DirectoryNotFoundException("no content folder " + options.ContentFolder + " (pack it first)");
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>
        {
            k.Listen(endPoint);
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
        });
        var app = builder.Build();
        var server = new UpdateServer(options, app);
        app.Run(server.HandleAsync);
        await app.StartAsync().ConfigureAwait(false);
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Address = new Uri(bound.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>Stops serving; stalled requests are released at once.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync().ConfigureAwait(false);
        await _app.StopAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var path = request.Path.Value ?? "/";
        try
        {
            var checkStage = UpdateStage.All.FirstOrDefault(s => s.CheckPath == path);
            if (HttpMethods.IsPost(request.Method) && checkStage != null)
            {
                await CheckAsync(context, checkStage).ConfigureAwait(false);
            }
            else if (HttpMethods.IsPost(request.Method) && path == ErrorReportPath)
            {
                await ReportAsync(context).ConfigureAwait(false);
            }
            else if ((HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)) && SplitArchivePath(path) is { } archive)
            {
                await ArchiveAsync(context, archive.Stage, archive.File).ConfigureAwait(false);
            }
            else
            {
                Answer(context, 404, "no such address");
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested || _stopping.IsCancellationRequested)
        {
            Record(context, 0, "client went away");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or BadHttpRequestException)
        {
            if (!context.Response.HasStarted)
            {
                Answer(context, 500, e.Message);
            }
            else
            {
                Record(context, 0, "broken off: " + e.Message);
                context.Abort();
            }
        }
    }

    private async Task CheckAsync(HttpContext context, UpdateStage stage)
    {
        var faults = FaultsFor(stage.Name, FaultTarget.Checks);
        if (await PlayTransportFaultAsync(context, faults, stage.Name, FaultTarget.Checks).ConfigureAwait(false))
        {
            return;
        }

        var body = await ReadBodyAsync(context).ConfigureAwait(false);
        if (!TryReadClientVersion(body, out var clientVersion, out var problem))
        {
            Answer(context, 400, "bad check request: " + problem);
            return;
        }

        var releasePath = Path.Combine(_options.ContentFolder, stage.Name, StageRelease.FileName);
        if (!File.Exists(releasePath))
        {
            Answer(context, 404, "stage " + stage.Name + " is not packed");
            return;
        }

        var release = StageRelease.Load(releasePath);
        var inScope = faults.InScope(stage.Name);
        if (inScope && faults.MalformedJson)
        {
            await WriteTextAsync(context, 200, "text/html", "<html>resversion=" + release.ResVersion + "</html>",
                "malformed answer for resversion " + clientVersion).ConfigureAwait(false);
            return;
        }

        var first = release.FirstNewerThan(clientVersion);
        var answer = BuildAnswer(context, stage, release, first, inScope ? faults : ServerFaults.None);
        await WriteTextAsync(context, 200, "application/json", answer, string.Format(CultureInfo.InvariantCulture,
            "client {0} -> {1}, {2} archive(s){3}", clientVersion, release.ResVersion, release.Archives.Count - first,
            release.Signatures == null ? ", unsigned" : string.Empty)).ConfigureAwait(false);
    }

    private string BuildAnswer(HttpContext context, UpdateStage stage, StageRelease release, int first, ServerFaults flags)
    {
        var baseUrl = _options.PublicUrl ?? context.Request.Scheme + "://" + context.Request.Host.Value + "/";
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            json.WriteStartObject();
            json.WriteNumber("resversion", release.ResVersion);
            json.WriteString("updateurl", string.Empty);
            json.WriteString("host", baseUrl.TrimEnd('/') + "/" + stage.Name + "/");
            json.WriteStartArray("resources");
            foreach (var archive in release.Archives.Skip(first))
            {
                json.WriteStartObject();
                json.WriteString("file", archive.File);
                json.WriteString("md5", archive.Md5);
                json.WriteNumber("size", archive.Size);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteNumber("showprompt", flags.ShowPrompt ? 1 : 0);
            json.WriteNumber("isinreview", flags.InReview ? 1 : 0);
            if (release.Signatures != null)
            {
                json.WriteString(UpdateSignature.AnswerMember, release.Signatures[first]);
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private async Task ArchiveAsync(HttpContext context, string stageName, string file)
    {
        var faults = FaultsFor(stageName, FaultTarget.Archives);
        if (await PlayTransportFaultAsync(context, faults, stageName, FaultTarget.Archives).ConfigureAwait(false))
        {
            return;
        }

        var stageFolder = Path.Combine(_options.ContentFolder, stageName);
        var releasePath = Path.Combine(stageFolder, StageRelease.FileName);
        var path = UpdateArchiveName.Resolve(stageFolder, file);
        if (path == null || !File.Exists(releasePath) || StageRelease.Load(releasePath).Archives.All(a => a.File != file) || !File.Exists(path))
        {
            Answer(context, 404, "no archive " + file + " in stage " + stageName);
            return;
        }

        if (!faults.InScope(stageName))
        {
            faults = ServerFaults.None;
        }

        var length = new FileInfo(path).Length;
        var response = context.Response;
        var rangeHeader = context.Request.Headers.Range.ToString();
        var ranged = false;
        var range = new ByteRange(0, length);
        if (!faults.IgnoreRange)
        {
            response.Headers.AcceptRanges = "bytes";
            ranged = ByteRange.TryParse(rangeHeader, length, out range, out var satisfiable);
            if (!ranged && !satisfiable)
            {
                response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                Answer(context, 416, "range " + rangeHeader + " beyond " + length + " bytes");
                return;
            }

            if (!ranged)
            {
                range = new ByteRange(0, length);
            }
        }

        response.StatusCode = ranged ? 206 : 200;
        response.ContentType = "application/zip";
        response.ContentLength = range.Length;
        if (ranged)
        {
            response.Headers.ContentRange = string.Format(CultureInfo.InvariantCulture, "bytes {0}-{1}/{2}",
                range.Start, range.Start + range.Length - 1, length);
        }

        if (HttpMethods.IsHead(context.Request.Method))
        {
            Record(context, response.StatusCode, "head");
            return;
        }

        var stall = faults.Stall && faults.Hits(FaultTarget.Archives);
        var limit = Math.Min(range.Length, Math.Min(faults.DropAfterBytes ?? long.MaxValue, stall ? faults.StallAfterBytes : long.MaxValue));
        var note = string.Format(CultureInfo.InvariantCulture, "{0} bytes from {1}", range.Length, range.Start);
        var rate = faults.BytesPerSecond is > 0 ? faults.BytesPerSecond : null;
        if (limit == range.Length && rate == null)
        {
            Record(context, response.StatusCode, note);
            await response.SendFileAsync(path, range.Start, range.Length, context.RequestAborted).ConfigureAwait(false);
            return;
        }

        if (limit == range.Length)
        {
            Record(context, response.StatusCode, note + string.Format(CultureInfo.InvariantCulture, " at {0} bytes/s", rate));
        }

        await response.StartAsync(context.RequestAborted).ConfigureAwait(false);
        await CopyAsync(path, range.Start, limit, rate, response, context.RequestAborted).ConfigureAwait(false);
        await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
        if (limit == range.Length)
        {
            return;
        }

        if (stall)
        {
            Record(context, 0, note + ", stalled after " + limit);
            await WaitUntilGoneAsync(context).ConfigureAwait(false);
            return;
        }

        Record(context, 0, note + ", dropped after " + limit);
        await DropAsync(context).ConfigureAwait(false);
    }

    // A reset that overtakes the bytes makes the client throw away what it has not read yet, headers included,
    // and the server's transport sends flushed bytes a little later on its own. So the bytes get a moment to
    // leave, then the sending side is ended (the client reads every byte and meets the end of the stream), and
    // the connection is broken once the client has gone, or after a grace time.
    private async Task DropAsync(HttpContext context)
    {
        using (var stopping = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token))
        {
            try
            {
                await Task.Delay(SendGrace, stopping.Token).ConfigureAwait(false);
                context.Features.Get<IConnectionSocketFeature>()?.Socket.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client has gone already, or the server stops.
            }
        }

        await WaitUntilGoneAsync(context, DropGrace).ConfigureAwait(false);
    }

    private async Task ReportAsync(HttpContext context)
    {
        if (await PlayTransportFaultAsync(context, FaultsFor(null, FaultTarget.Everything), null, FaultTarget.Everything).ConfigureAwait(false))
        {
            return;
        }

        var body = Encoding.UTF8.GetString(await ReadBodyAsync(context).ConfigureAwait(false));
        var fields = new List<KeyValuePair<string, string>>();
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var name = equals < 0 ? pair : pair[..equals];
            var value = equals < 0 ? string.Empty : pair[(equals + 1)..];
            fields.Add(new KeyValuePair<string, string>(WebUtility.UrlDecode(name), WebUtility.UrlDecode(value)));
        }

        var report = new ErrorReport(DateTimeOffset.UtcNow, fields);
        var line = report.Time.ToString("O", CultureInfo.InvariantCulture) + " "
            + string.Join(" ", fields.Select(f => Printable(f.Key) + "=" + JsonSerializer.Serialize(f.Value)));
        var folder = _options.ErrorLogFolder ?? _options.ContentFolder;
        lock (_gate)
        {
            _reports.Add(report);
            Directory.CreateDirectory(folder);
            File.AppendAllText(Path.Combine(folder, ErrorLogName), line + "\n");
        }

        var error = report["error"] ?? string.Empty;
        var firstLine = error.Split('\n')[0];
        await WriteTextAsync(context, 200, "application/json", "{\"code\":0}",
            "error report " + (report["error_type"] ?? "?") + ": " + firstLine).ConfigureAwait(false);
    }

    // The faults for one request. With a budget, each request a failure hits spends one play; once it is spent
    // the server answers properly, so a client's retry succeeds as it would once a network comes back.
    private ServerFaults FaultsFor(string? stage, FaultTarget kind)
    {
        lock (_gate)
        {
            if (_faults.Times is not int budget || !_faults.Fails(stage, kind))
            {
                return _faults;
            }

            if (_failuresPlayed >= budget)
            {
                return _faults.Healed();
            }

            _failuresPlayed++;
            return _faults;
        }
    }

    // Plays refuse, failure status and (for checks and reports) stall; true when the request has been dealt with.
    private async Task<bool> PlayTransportFaultAsync(HttpContext context, ServerFaults faults, string? stage, FaultTarget kind)
    {
        if (!faults.InScope(stage) || !faults.Hits(kind))
        {
            return false;
        }

        if (faults.Refuse)
        {
            Record(context, 0, "refused");
            context.Abort();
            return true;
        }

        if (faults.FailStatus is int status)
        {
            Answer(context, status, "failure status played");
            return true;
        }

        if (faults.Stall && kind != FaultTarget.Archives)
        {
            Record(context, 0, "stalled");
            await WaitUntilGoneAsync(context).ConfigureAwait(false);
            return true;
        }

        return false;
    }

    // Holds the request until the client leaves, the server stops or the time is up, then breaks the connection.
    private async Task WaitUntilGoneAsync(HttpContext context, TimeSpan? limit = null)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            await Task.Delay(limit ?? Timeout.InfiniteTimeSpan, both.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client gave up or the server stops: that is how a stall ends.
        }

        context.Abort();
    }

    // Copies part of a file into the body; with a rate, in slices of a tenth of a second each, paced by the clock.
    private static async Task CopyAsync(string path, long start, long count, long? bytesPerSecond, HttpResponse response, CancellationToken cancel)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBuffer, true);
        file.Seek(start, SeekOrigin.Begin);
        var slice = bytesPerSecond is long rate ? (int)Math.Clamp(rate / 10, 1, CopyBuffer) : CopyBuffer;
        var buffer = new byte[slice];
        var clock = System.Diagnostics.Stopwatch.StartNew();
        long sent = 0;
        while (count > 0)
        {
            var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), cancel).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            await response.Body.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            count -= read;
            sent += read;
            if (bytesPerSecond is long pace)
            {
                await response.Body.FlushAsync(cancel).ConfigureAwait(false);
                var due = TimeSpan.FromSeconds((double)sent / pace) - clock.Elapsed;
                if (due > TimeSpan.Zero)
                {
                    await Task.Delay(due, cancel).ConfigureAwait(false);
                }
            }
        }
    }

    private static async Task<byte[]> ReadBodyAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
        return body.ToArray();
    }

    // The shell sends every value as JSON text, so "resversion" is read from a string or a number.
    private static bool TryReadClientVersion(byte[] body, out int version, out string problem)
    {
        version = 0;
        problem = string.Empty;
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object || !document.RootElement.TryGetProperty("resversion", out var value))
            {
                problem = "no \"resversion\"";
                return false;
            }

            var parsed = value.ValueKind switch
            {
                JsonValueKind.Number => value.TryGetInt32(out version),
                JsonValueKind.String => int.TryParse(value.GetString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out version),
                _ => false,
            };
            problem = parsed ? string.Empty : "\"resversion\" is not an integer";
            return parsed;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }

    private static (string Stage, string File)? SplitArchivePath(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        if (slash <= 0 || UpdateStage.Find(trimmed[..slash]) is not { } stage)
        {
            return null;
        }

        return (stage.Name, trimmed[(slash + 1)..]);
    }

    private async Task WriteTextAsync(HttpContext context, int status, string contentType, string text, string note)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType + "; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        Record(context, status, note);
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    private void Answer(HttpContext context, int status, string note)
    {
        context.Response.StatusCode = status;
        Record(context, status, note);
    }

    private void Record(HttpContext context, int status, string note)
    {
        var request = context.Request;
        var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var entry = new ServedRequest(DateTimeOffset.UtcNow, request.Method, request.Path.Value ?? "/", range, status, note);
        lock (_gate)
        {
            _requests.Add(entry);
        }

        _log.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0:HH:mm:ss.fff} {1} {2}{3} -> {4} {5}",
            entry.Time, Printable(entry.Method), Printable(entry.Path), range == null ? string.Empty : " [" + Printable(range) + "]",
            status == 0 ? "-" : status.ToString(CultureInfo.InvariantCulture), Printable(note)));
    }

    // Client text reaches the log lines; control characters in it could forge lines, so they become "?".
    private static string Printable(string text) =>
        text.Any(char.IsControl) ? string.Concat(text.Select(c => char.IsControl(c) ? '?' : c)) : text;
}
