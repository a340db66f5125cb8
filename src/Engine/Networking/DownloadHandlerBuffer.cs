namespace Engine.Networking;

/// <summary>Keeps the whole body in memory; for answers to requests, not for files.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    private const int PieceSize = 64 * 1024;
    private readonly MemoryStream _body = new();
    private long _expected = -1;

    /// <summary>Creates a handler that keeps the whole body, taken in pieces of 64 KiB.</summary>
    public DownloadHandlerBuffer()
        : base(PieceSize)
    {
    }

    protected internal override void ReceiveContentLength(long contentLength) => _expected = contentLength;

    protected internal override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        _body.Write(data);
        return true;
    }

    protected override byte[] GetData() => _body.ToArray();

    protected override float GetProgress() => _expected > 0 ? Math.Min(1f, (float)_body.Length / _expected) : 0f;

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _body.Dispose();
        }
    }
}
