namespace Engine.Networking;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. Every call is made on the main thread, in order: one
/// <see cref="ReceiveContentLength"/> when the response head has arrived, then <see cref="ReceiveData"/>
/// for each piece of the body (never more than <see cref="BufferSize"/> bytes at once), then
/// <see cref="CompleteContent"/> when the whole body has been received.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private bool _disposed;

    /// <summary>Creates a handler that takes the body in pieces of at most <paramref name="bufferSize"/> bytes.</summary>
    protected DownloadHandler(int bufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
        BufferSize = bufferSize;
    }

    /// <summary>The largest piece of body that one <see cref="ReceiveData"/> call receives.</summary>
    public int BufferSize { get; }

    /// <summary>The body kept in memory, or null for handlers that keep none.</summary>
    public byte[]? Data => GetData();

    /// <summary>The body kept in memory as UTF-8 text, or null for handlers that keep none.</summary>
    public string? Text => GetText();

    /// <summary>How far the body has arrived, as the handler measures it.</summary>
    public float Progress => GetProgress();

    /// <summary>
    /// Why the handler refused a piece of the body (a body past its limit, for example), or null: the
    /// request's error text when the refusal stopped it.
    /// </summary>
    public string? RefusalReason { get; protected set; }

    /// <summary>Releases what the handler holds (an open file, for example).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The length the response declared, or -1 when it declared none; called before the first piece.</summary>
    protected internal virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>Takes one piece of the body; answering false stops the transfer.</summary>
    protected internal virtual bool ReceiveData(ReadOnlySpan<byte> data) => true;

    /// <summary>Called once after the last piece of a body that arrived whole.</summary>
    protected internal virtual void CompleteContent()
    {
    }

    /// <summary>The body kept in memory for <see cref="Data"/>; null for handlers that keep none.</summary>
    protected virtual byte[]? GetData() => null;

    /// <summary>The text for <see cref="Text"/>: the kept body as UTF-8, or null.</summary>
    protected virtual string? GetText() => GetData() is { } data ? System.Text.Encoding.UTF8.GetString(data) : null;

    /// <summary>The value of <see cref="Progress"/>, in the handler's own unit.</summary>
    protected virtual float GetProgress() => 0f;

    /// <summary>Releases what the handler holds; called once, from <see cref="Dispose()"/>.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
