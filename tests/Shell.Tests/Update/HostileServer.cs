using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Shell.Tests.Update;

/// <summary>
/// An update server that sits in front of an honest one on loopback, as a hostile mirror or CDN would:
/// every request goes upstream, and check answers come back through <see cref="Rewrite"/>, or are replaced
/// by <see cref="StaticAnswer"/>. Archives pass through with their ranges, so an answer that names this
/// server as its "host" still downloads.
/// </summary>
public sealed class HostileServer : IDisposable
{
    private readonly WebApplication _app;
    private readonly HttpClient _upstream;

    private HostileServer(WebApplication app, Uri upstream)
    {
        _app = app;
        _upstream = new HttpClient { BaseAddress = upstream, Timeout = TimeSpan.FromSeconds(30) };
    }

    public required Uri Address { get; init; }

    /// <summary>What the server does to each check answer; null passes it on.</summary>
    public Func<JsonObject, JsonObject>? Rewrite { get; set; }

    /// <summary>One answer for every check, whatever the client's version; null asks upstream.</summary>
    public string? StaticAnswer { get; set; }

    /// <summary>The requests seen, as "METHOD path".</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public static HostileServer Start(Uri upstream)
    {
        HostileServer? server = null;
        var (app, address) = LoopbackWeb.Start(web => web.Run(context => server!.HandleAsync(context)));
        server = new HostileServer(app, upstream) { Address = new Uri(address + "/") };
        return server;
    }

    /// <summary>The honest upstream answer of a check at <paramref name="path"/> for a client on <paramref name="version"/>.</summary>
    public string HonestAnswer(string path, int version)
    {
        using var body = new StringContent("{\"resversion\":\"" + version + "\"}");
        using var response = _upstream.PostAsync(path, body).GetAwaiter().GetResult();
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _upstream.Dispose();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value!.TrimStart('/');
        Requests.Enqueue(context.Request.Method + " /" + path);
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), path);
        if (HttpMethods.IsPost(context.Request.Method))
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            request.Content = new ByteArrayContent(body.ToArray());
        }

        if (context.Request.Headers.Range.Count > 0)
        {
            request.Headers.TryAddWithoutValidation("Range", context.Request.Headers.Range.ToString());
        }

        using var response = await _upstream.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)response.StatusCode;
        if (HttpMethods.IsPost(context.Request.Method) && response.IsSuccessStatusCode)
        {
            var answer = StaticAnswer ?? await response.Content.ReadAsStringAsync();
            if (Rewrite != null)
            {
                answer = Rewrite(JsonNode.Parse(answer)!.AsObject()).ToJsonString();
            }

            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(answer);
            return;
        }

        context.Response.ContentLength = response.Content.Headers.ContentLength;
        if (response.Content.Headers.ContentRange is { } range)
        {
            context.Response.Headers.ContentRange = range.ToString();
        }

        await response.Content.CopyToAsync(context.Response.Body, context.RequestAborted);
    }
}
