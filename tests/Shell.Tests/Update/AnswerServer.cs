using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.Update;

/// <summary>
/// An update server on loopback whose check answer is whatever the test writes, for answers the content
/// tool would never produce: POST to any path answers <see cref="Answer"/>; GET "/a/{name}" serves a file of
/// <see cref="Folder"/> with ranges, and holds it after half its bytes while the name is in <see cref="Stalled"/>.
/// </summary>
public sealed class AnswerServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly CancellationTokenSource _stopping = new();

    private AnswerServer(WebApplication app, string baseUrl, string folder)
    {
        _app = app;
        BaseUrl = baseUrl;
        Folder = folder;
    }

    public string BaseUrl { get; }

    /// <summary>The folder the archives are served from.</summary>
    public string Folder { get; }

    /// <summary>The text every check is answered with.</summary>
    public string Answer { get; set; } = string.Empty;

    /// <summary>Archive names whose downloads stall after half their bytes.</summary>
    public ConcurrentDictionary<string, bool> Stalled { get; } = new();

    /// <summary>The requests seen, as "METHOD path".</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>The download host to put into answers.</summary>
    public string Host => BaseUrl + "/a/";

    public string CheckUrl => BaseUrl + "/check";

    public int Count(string request) => Requests.Count(r => r == request);

    public static AnswerServer Start()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kq-answers-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        AnswerServer? server = null;
        var (app, address) = LoopbackWeb.Start(web =>
        {
            web.Use(async (context, next) =>
            {
                server!.Requests.Enqueue(context.Request.Method + " " + context.Request.Path.Value);
                await next(context);
            });
            web.MapPost("/{**path}", () => Results.Text(server!.Answer, "application/json"));
            web.MapGet("/a/{name}", (HttpContext context, string name) => server!.Archive(context, name));
        });
        server = new AnswerServer(app, address, folder);
        return server;
    }

    public void Dispose()
    {
        _stopping.Cancel();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _stopping.Dispose();
        Directory.Delete(Folder, recursive: true);
    }

    private async Task Archive(HttpContext context, string name)
    {
        var path = Path.Combine(Folder, name);
        if (name.Contains("..", StringComparison.Ordinal) || !File.Exists(path))
        {
            context.Response.StatusCode = 404;
            return;
        }

        if (!Stalled.ContainsKey(name))
        {
            await Results.File(path, "application/zip", enableRangeProcessing: true).ExecuteAsync(context);
            return;
        }

        var bytes = await File.ReadAllBytesAsync(path);
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
        await context.Response.Body.FlushAsync();
        using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
        try
        {
            await Task.Delay(Timeout.Infinite, both.Token);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
    }
}
