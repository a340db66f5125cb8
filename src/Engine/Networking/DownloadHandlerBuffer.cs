using System.Globalization;

namespace Engine.Networking;

/// <summary>
/// Keeps the whole body in memory, up to a limit; for answers to requests, not for files. A body that
/// announces or brings more than the limit is refused at once, so an endless or oversized answer costs
/// no more memory than the limit.
/// </summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    /// <summary>The limit of <see cref="WebRequest.Post"/>'s answers unless it is given another: 1 MiB.</summary>
    public const long DefaultMaxBytes = 1024 * 1024;

    private const int PieceSize = 64 * 1024;
    private readonly MemoryStream _body = new();
    private long _expected = -1;

    /// <summary>Creates a handler that keeps a body of at most <paramref name="maxBytes"/> bytes, taken in pieces of 64 KiB.</summary>
    public DownloadHandlerBuffer(long maxBytes = DefaultMaxBytes)
        : base(PieceSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        MaxBytes = maxBytes;
    }

    /// <summary>The longest body the handler keeps.</summary>
    public long MaxBytes { get; }

    protected internal override void ReceiveContentLength(long contentLength) => _expected = contentLength;

    protected internal override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        if (_expected > MaxBytes || _body.Length + data.Length > MaxBytes)
        {
            RefusalReason = "Response body larger than the limit of " + MaxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
            return false;
        }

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
