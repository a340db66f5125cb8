using System.IO.Hashing;

namespace Shell.Transfer;

/// <summary>
/// Passes an archive entry's bytes on to its file and keeps their CRC-32, because the zip reader does not
/// check it: a damaged entry must fail as damaged instead of extracting silently. <paramref name="beforeWrite"/>
/// sees (bytes written so far, bytes about to be written) before each write and may refuse it by throwing.
/// </summary>
internal sealed class Crc32CheckingStream(Stream inner, Action<long, int>? beforeWrite = null) : Stream
{
    private readonly Crc32 _crc = new();

    public long Written { get; private set; }

    public uint Crc => _crc.GetCurrentHashAsUInt32();

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => Written;

    public override long Position
    {
        get => Written;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        beforeWrite?.Invoke(Written, buffer.Length);
        _crc.Append(buffer);
        inner.Write(buffer);
        Written += buffer.Length;
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
