using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 (a free port) with scripted behaviours, for transfer tests and the
/// transfer benchmark. Bodies come from <see cref="Files"/> (in memory) or from <see cref="DiskFolder"/>.
/// Routes: "/range/{name}" honours Range; "/norange/{name}" ignores it and answers 200 with the whole body;
/// "/stall/{name}?after=N" declares the whole length, sends N bytes and then sends nothing more;
/// "/close/{name}?after=N" sends N bytes of the declared length and drops the connection;
/// "/trickle/{name}?chunk=K&amp;delayMs=D" sends K bytes every D milliseconds; "/gated/{name}?chunk=K" sends
/// K bytes each time the test calls <see cref="OpenGate"/>; "/status/{code}" answers
/// that status with a short body; "/echo" answers 200 with the request body and its content type in
/// the header "X-Echo-Content-Type"; "/disk/{name}" serves a file of <see cref="DiskFolder"/> with Range;
/// "/endless" answers 200 with no declared length and a body that never ends, to GET and POST alike.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable, IDisposable
{
    /// <summary>A URL whose host name never resolves (the ".invalid" domain is reserved for that).</summary>
    public const string UnresolvableUrl = "http://kq-no-such-host.invalid/file";

    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();
    private readonly SemaphoreSlim _gate = new(0);
    private int _abortedByClient;

    private ScriptedHttpServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();

    /// <summary>Folder served by "/disk/{name}"; null serves nothing there.</summary>
    public string? DiskFolder { get; set; }

    /// <summary>Every request, in arrival order.</summary>
    public ConcurrentQueue<RecordedRequest> Requests { get; } = new();

    /// <summary>Requests whose client went away while the server was still sending or stalling.</summary>
    public int AbortedByClient => Volatile.Read(ref _abortedByClient);

    public static ScriptedHttpServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            o.Limits.MaxRequestBodySize = null;
        });
        var app = builder.Build();
        ScriptedHttpServer? server = null;
        app.Use(async (context, next) =>
        {
            await server!.Record(context);
            await next(context);
        });
        app.MapGet("/range/{name}", (string name) => server!.Body(name) is { } b ? Results.Bytes(b, "application/octet-stream", enableRangeProcessing: true) : Results.NotFound());
        app.MapGet("/norange/{name}", (string name) => server!.Body(name) is { } b ? Results.Bytes(b, "application/octet-stream") : Results.NotFound());
        app.Map("/stall/{name}", (HttpContext c, string name, int after) => server!.SendPart(c, name, after, drop: false));
        app.Map("/close/{name}", (HttpContext c, string name, int after) => server!.SendPart(c, name, after, drop: true));
        app.Map("/trickle/{name}", (HttpContext c, string name, int chunk, int delayMs) => server!.Trickle(c, name, chunk, delayMs));
        app.MapGet("/gated/{name}", (HttpContext c, string name, int chunk) => server!.Gated(c, name, chunk));
        app.Map("/status/{code:int}", (int code) => Results.Text("error body " + code, "text/plain", statusCode: code));
        app.MapPost("/echo", Echo);
        app.MapGet("/disk/{name}", (string name) => server!.DiskFile(name));
        app.Map("/endless", (HttpContext c) => server!.Endless(c));
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server = new ScriptedHttpServer(app, address.TrimEnd('/'));
        return server;
    }

    /// <summary>Lets a "/gated" response send its next chunk.</summary>
    public void OpenGate() => _gate.Release();

    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    /// <summary>The Range headers of the requests for one path, in order ("" for none).</summary>
    public string[] RangesFor(string path) =>
        Requests.Where(r => r.Path == "/" + path.TrimStart('/')).Select(r => r.Range).ToArray();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        using (var stopWithin = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            await _app.StopAsync(stopWithin.Token);
        }

        await _app.DisposeAsync();
        _stopping.Dispose();
        _gate.Dispose();
    }

    private byte[]? Body(string name) => Files.TryGetValue(name, out var b) ? b : null;

    private IResult DiskFile(string name)
    {
        if (DiskFolder == null || name.Contains('/') || name.Contains("..", StringComparison.Ordinal))
        {
            return Results.NotFound();
        }

        var path = Path.Combine(DiskFolder, name);
        return File.Exists(path) ? Results.File(path, "application/octet-stream", enableRangeProcessing: true) : Results.NotFound();
    }

    private async Task Record(HttpContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        if (request.Method == "POST")
        {
            await request.Body.CopyToAsync(body);
            request.Body = new MemoryStream(body.ToArray());
        }

        Requests.Enqueue(new RecordedRequest(
            request.Method,
            request.Path.Value ?? string.Empty,
            request.Headers.Range.ToString(),
            request.Headers.ContentType.ToString(),
            body.ToArray(),
            request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase)));
    }

    private Task SendPart(HttpContext context, string name, int after, bool drop) => Serve(context, name, async (body, cancel) =>
    {
        await context.Response.Body.WriteAsync(body.AsMemory(0, Math.Min(after, body.Length)), cancel);
        await context.Response.Body.FlushAsync(cancel);
        if (drop)
        {
            // Give the bytes time to reach the client: an abort resets the connection and drops what is still unsent.
            await Task.Delay(200, cancel);
            context.Abort();
            return;
        }

        await Task.Delay(Timeout.Infinite, cancel);
    });

    private Task Trickle(HttpContext context, string name, int chunk, int delayMs) => Serve(context, name, async (body, cancel) =>
    {
        for (var at = 0; at < body.Length; at += chunk)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(chunk, body.Length - at)), cancel);
            await context.Response.Body.FlushAsync(cancel);
            await Task.Delay(delayMs, cancel);
        }
    });

    private Task Gated(HttpContext context, string name, int chunk) => Serve(context, name, async (body, cancel) =>
    {
        for (var at = 0; at < body.Length; at += chunk)
        {
            await _gate.WaitAsync(cancel);
            await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(chunk, body.Length - at)), cancel);
            await context.Response.Body.FlushAsync(cancel);
        }
    });

    private async Task Endless(HttpContext context)
    {
        var piece = new byte[64 * 1024];
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            while (true)
            {
                await context.Response.Body.WriteAsync(piece, both.Token);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException && context.RequestAborted.IsCancellationRequested)
        {
            Interlocked.Increment(ref _abortedByClient);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }

    /// <summary>Answers 200 with the whole length declared and lets <paramref name="send"/> write the body its way.</summary>
    private async Task Serve(HttpContext context, string name, Func<byte[], CancellationToken, Task> send)
    {
        if (Body(name) is not { } body)
        {
            context.Response.StatusCode = 404;
            return;
        }

        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        context.Response.ContentLength = body.Length;
        try
        {
            await send(body, both.Token);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            Interlocked.Increment(ref _abortedByClient);
        }
        catch (OperationCanceledException)
        {
            // The server is stopping: drop the connection rather than end a body that is not whole.
            context.Abort();
        }
    }

    private static async Task Echo(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        context.Response.Headers["X-Echo-Content-Type"] = context.Request.Headers.ContentType.ToString();
        context.Response.ContentType = "application/octet-stream";
        await context.Response.Body.WriteAsync(body.ToArray());
    }

    /// <summary>One request as the server saw it.</summary>
    public sealed record RecordedRequest(string Method, string Path, string Range, string ContentType, byte[] Body, Dictionary<string, string> Headers);
}
