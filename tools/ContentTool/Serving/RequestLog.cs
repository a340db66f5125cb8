using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace ContentTool.Serving;

/// <summary>The server's record of what it answered, and the small answer forms every address uses.</summary>
internal sealed class RequestLog
{
    private readonly TextWriter _log;
    private readonly Lock _gate = new();
    private readonly List<ServedRequest> _requests = [];

    public RequestLog(TextWriter? log) => _log = TextWriter.Synchronized(log ?? TextWriter.Null);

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

    /// <summary>Reads a request body (Kestrel caps its size).</summary>
    public static async Task<byte[]> ReadBodyAsync(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body, context.RequestAborted).ConfigureAwait(false);
        return body.ToArray();
    }

    /// <summary>Answers with a text body.</summary>
    public async Task WriteTextAsync(HttpContext context, int status, string contentType, string text, string note)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType + "; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        Record(context, status, note);
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Answers with a status and no body.</summary>
    public void Answer(HttpContext context, int status, string note)
    {
        context.Response.StatusCode = status;
        Record(context, status, note);
    }

    /// <summary>Records one request and writes its log line.</summary>
    public void Record(HttpContext context, int status, string note)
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

    /// <summary>Client text reaches the log lines; control characters in it could forge lines, so they become "?".</summary>
    public static string Printable(string text) =>
        text.Any(char.IsControl) ? string.Concat(text.Select(c => char.IsControl(c) ? '?' : c)) : text;
}
