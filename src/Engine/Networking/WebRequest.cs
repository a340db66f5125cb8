using System.Net.Sockets;
using Engine.Frame;
using Engine.Logging;

namespace Engine.Networking;

/// <summary>
/// One HTTP request over the shared <see cref="HttpClient"/>. Build it, set headers, a time-out and a
/// <see cref="DownloadHandler"/>, then <see cref="SendWebRequest"/> on the main thread. The body is read
/// on a pool thread into a fixed ring and handed to the handler on the main thread at the start of each
/// frame (and between frames when the frame loop waits, see <see cref="Player.Idle"/>), in order, in pieces
/// of at most the handler's buffer size; memory stays bounded by the ring
/// whatever the body's length. The outcome (<see cref="IsNetworkError"/>, <see cref="IsHttpError"/>,
/// <see cref="ResponseCode"/>, <see cref="Error"/>) is set on the main thread when <see cref="IsDone"/>
/// becomes true.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>The error text of a request whose host name did not resolve.</summary>
    public const string CannotResolveHostError = "Cannot resolve destination host";

    /// <summary>The error text of a request whose server could not be reached.</summary>
    public const string CannotConnectError = "Cannot connect to destination host";

    /// <summary>The error text of a request that ran past its time-out.</summary>
    public const string TimeoutError = "Request timeout";

    /// <summary>The error text of a request stopped by <see cref="Abort"/>.</summary>
    public const string AbortedError = "Request aborted";

    /// <summary>The error text of a response whose body broke off.</summary>
    public const string ReceiveFailedError = "Failed to receive data";

    /// <summary>The error text of a transfer stopped because the handler refused a piece of the body and gave no reason.</summary>
    public const string HandlerRefusedError = "Download handler refused the data";

    /// <summary>The error text of a request whose address is not an absolute URL.</summary>
    public const string MalformedUrlError = "Malformed URL";

    /// <summary>
    /// How many of its handler's buffers a request holds at most between the reading thread and the main
    /// thread: its body's memory whatever the body's length (a shorter declared body takes only its length).
    /// Bodies are handed over at the start of each frame and, in the real frame loop, whenever the ring is
    /// a quarter full while the loop waits for the next frame, so the ring bounds memory, not speed; its
    /// size is the slack for a main thread that wakes late on a busy machine.
    /// </summary>
    public const int RingPieces = 16;

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        UseCookies = false,
    })
    {
        // Whole-request time-outs are measured on the engine's clock by the frame pump.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> _requestHeaders = [];
    private readonly CancellationTokenSource _cancel = new();
    private DownloadHandler? _downloadHandler;
    private WebRequestOperation? _operation;
    private BodyRing? _ring;
    private ResponseHead? _head;
    private string? _readError;
    private bool _readEnded;
    private bool _headDelivered;
    private double _sentAt;
    private Player? _player;
    private bool _disposed;

    /// <summary>
    /// Creates a request with a method, an optional raw body and an optional handler. An address that is not
    /// an absolute URL (often one put together from a server's answer) is not refused here: the request then
    /// fails as a network error with <see cref="MalformedUrlError"/>, so its sender hears of it like any other failure.
    /// </summary>
    public WebRequest(string url, string method, DownloadHandler? downloadHandler = null, byte[]? uploadBody = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method;
        _downloadHandler = downloadHandler;
        UploadBody = uploadBody;
    }

    /// <summary>The address as it was given.</summary>
    public string Url { get; }

    /// <summary>The HTTP method, "GET" or "POST" for example.</summary>
    public string Method { get; }

    /// <summary>The raw body sent with the request, or null for none.</summary>
    public byte[]? UploadBody { get; }

    /// <summary>Receives the body; may be replaced until the request is sent.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => _downloadHandler;
        set
        {
            ThrowIfSent();
            _downloadHandler = value;
        }
    }

    /// <summary>Seconds the whole request may take, on the engine's clock; 0 or less for no limit.</summary>
    public int Timeout { get; set; }

    /// <summary>True once the request has ended, whatever the outcome.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The request failed on the way: no connection, a broken body, a time-out, an abort.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The server answered with a status of 400 or more.</summary>
    public bool IsHttpError { get; private set; }

    /// <summary>The response status, 0 until (or unless) a response head arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>Body bytes handed to the handler so far.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>Share of the declared body handed over so far, 0 to 1 (0 while the length is unknown).</summary>
    public float DownloadProgress =>
        IsDone && Error == null ? 1f : _head is { ContentLength: > 0 } head ? Math.Min(1f, (float)DownloadedBytes / head.ContentLength) : 0f;

    /// <summary>Bytes the reader has taken from the body that no frame has handed over yet (tests let the reader run ahead).</summary>
    internal long HeldBytes => Volatile.Read(ref _ring) is { } ring ? ring.Held : 0;

    /// <summary>The reader has filled its ring and waits for a frame to make room.</summary>
    internal bool RingFull => Volatile.Read(ref _ring) is { } ring && ring.Held == ring.Capacity;

    /// <summary>A GET request with no handler.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A POST of a raw body whose answer, of at most <paramref name="maxAnswerBytes"/>, is kept in memory.</summary>
    public static WebRequest Post(string url, byte[] body, long maxAnswerBytes = DownloadHandlerBuffer.DefaultMaxBytes) =>
        new(url, "POST", new DownloadHandlerBuffer(maxAnswerBytes), body);

    /// <summary>Sets (or replaces) a request header; throws for names and values HTTP cannot carry.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentNullException.ThrowIfNull(value);
        if (string.IsNullOrEmpty(name) || !name.All(IsTokenChar))
        {
            throw new ArgumentException("invalid header name: '" + name + "'", nameof(name));
        }

        if (value.Any(static c => c is '\r' or '\n' or '\0'))
        {
            throw new ArgumentException("header value of " + name + " holds a line break", nameof(value));
        }

        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) || name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException(name + " is set by the engine", nameof(name));
        }

        _requestHeaders.RemoveAll(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));
        _requestHeaders.Add(new(name, value));
    }

    /// <summary>A request header set so far, or null.</summary>
    public string? GetRequestHeader(string name) =>
        _requestHeaders.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A header of the response, or null when it has not arrived or does not hold it.</summary>
    public string? GetResponseHeader(string name) =>
        _headDelivered && _head!.Headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>Starts the request; call on the main thread. The operation completes when the request is done.</summary>
    public WebRequestOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ThrowIfSent();
        var player = Player.RequireCurrent();
        player.AssertMainThread();
        _operation = new WebRequestOperation(this);
        _sentAt = player.Clock.Seconds;
        _player = player;
        WebRequestPump.Track(player, this);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var address))
        {
            // Nothing to read: the next frame's hand-over ends the request with the failure.
            _readError = MalformedUrlError;
            Volatile.Write(ref _readEnded, true);
            return _operation;
        }

        var message = BuildMessage(address);
        _ = Task.Run(() => ReadAsync(message, _cancel.Token));
        return _operation;
    }

    /// <summary>Stops the request at once: it ends as a network error, and no more data reaches the handler.</summary>
    public void Abort()
    {
        if (_operation == null || IsDone)
        {
            return;
        }

        Finish(network: true, AbortedError);
    }

    /// <summary>Aborts the request if it is still running and releases its handler.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Abort();
        _disposed = true;
        _downloadHandler?.Dispose();
    }

    /// <summary>One frame's hand-over, on the main thread.</summary>
    internal void Pump(double now)
    {
        if (IsDone)
        {
            return;
        }

        // Read the end flag before draining: everything the reader wrote before it ended is then drained now.
        var ended = Volatile.Read(ref _readEnded);
        DeliverHead();
        var handler = _downloadHandler;
        var (bytes, taken) = Volatile.Read(ref _ring) is not { } ring ? (0L, true) : ring.Drain(handler?.BufferSize ?? int.MaxValue, piece =>
        {
            DeliverHead();
            return handler == null || Take(handler, piece.Span);
        });
        DownloadedBytes += bytes;
        if (!taken)
        {
            // A handler that refuses an error body only declines it; the outcome is the HTTP error.
            Finish(network: ResponseCode < 400, ResponseCode < 400 ? handler?.RefusalReason ?? HandlerRefusedError : null);
            return;
        }

        if (ended)
        {
            Finish(network: _readError != null, _readError);
            return;
        }

        if (Timeout > 0 && now - _sentAt >= Timeout)
        {
            Finish(network: true, TimeoutError);
            return;
        }

        _operation!.Report(DownloadProgress);
    }

    private static bool Take(DownloadHandler handler, ReadOnlySpan<byte> piece)
    {
        try
        {
            return handler.ReceiveData(piece);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return false;
        }
    }

    private static bool IsTokenChar(char c) =>
        c is > ' ' and < (char)127 && "()<>@,;:\\\"/[]?={}".IndexOf(c, StringComparison.Ordinal) < 0;

    private static string Describe(Exception e)
    {
        if (e is HttpRequestException http)
        {
            switch (http.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError:
                    return CannotResolveHostError;
                case HttpRequestError.ConnectionError:
                    return FindSocketError(e) is SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData ? CannotResolveHostError : CannotConnectError;
                case HttpRequestError.ResponseEnded:
                    return ReceiveFailedError;
            }
        }

        return e is IOException ? ReceiveFailedError : e.Message;
    }

    private static SocketError? FindSocketError(Exception? e)
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is SocketException s)
            {
                return s.SocketErrorCode;
            }
        }

        return null;
    }

    private void DeliverHead()
    {
        if (_headDelivered || Volatile.Read(ref _head) is not { } head)
        {
            return;
        }

        _headDelivered = true;
        ResponseCode = head.Status;
        try
        {
            _downloadHandler?.ReceiveContentLength(head.ContentLength);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private HttpRequestMessage BuildMessage(Uri address)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), address);
        if (UploadBody != null)
        {
            message.Content = new ByteArrayContent(UploadBody);
        }

        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Content headers (Content-Type and its kind) travel with the body.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        return message;
    }

    private async Task ReadAsync(HttpRequestMessage message, CancellationToken cancel)
    {
        string? error = null;
        try
        {
            using (message)
            using (var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false))
            {
                // The ring comes before the head, and the head before any byte of the body, for the main thread.
                var ring = new BodyRing(RingCapacity(response.Content.Headers.ContentLength), _player!.WakeIdle);
                Volatile.Write(ref _ring, ring);
                Volatile.Write(ref _head, ResponseHead.From(response));
                var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
                await using (body.ConfigureAwait(false))
                {
                    while (await ring.FillFromAsync(body, cancel).ConfigureAwait(false) > 0)
                    {
                    }
                }
            }
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            // Stopped by the main thread, which has already set the outcome.
        }
        catch (Exception e)
        {
            error = Describe(e);
        }

        _readError = error;
        Volatile.Write(ref _readEnded, true);
        _player!.WakeIdle();
    }

    // Room for the whole body when it is declared shorter than the ring, else the ring's full size.
    private int RingCapacity(long? declaredLength)
    {
        var full = (int)Math.Min(Array.MaxLength, (long)RingPieces * (_downloadHandler?.BufferSize ?? 64 * 1024));
        return declaredLength is { } length ? (int)Math.Clamp(length, 1, full) : full;
    }

    private void Finish(bool network, string? error)
    {
        IsDone = true;
        _cancel.Cancel();
        var httpError = !network && ResponseCode >= 400;
        IsNetworkError = network;
        IsHttpError = httpError;
        Error = network ? error : httpError ? _head!.Version + " " + ResponseCode + " " + _head.Reason : null;
        if (Error == null)
        {
            try
            {
                _downloadHandler?.CompleteContent();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }

        _operation!.Complete();
    }

    private void ThrowIfSent()
    {
        if (_operation != null)
        {
            throw new InvalidOperationException("the request has already been sent");
        }
    }
}
