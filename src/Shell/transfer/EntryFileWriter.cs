using Microsoft.Win32.SafeHandles;

namespace Shell.Transfer;

/// <summary>
/// Writes one extracted entry into a new file through a staging buffer that the extraction reuses for every
/// entry: the zip reader hands over small pieces, and gathering them into few large positioned writes keeps
/// the system calls per file low (one for most entries). The file is created new (a file that was there is
/// deleted first, never truncated, which would make the file system force it to disk on close) and its
/// space is reserved up front for the size the archive declares.
/// </summary>
internal sealed class EntryFileWriter : Stream
{
    private readonly SafeFileHandle _file;
    private readonly byte[] _staging;
    private long _flushed;
    private int _staged;

    public EntryFileWriter(string path, long declaredLength, byte[] staging)
    {
        _staging = staging;
        _file = Create(path, declaredLength);
    }

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _flushed + _staged;

    public override long Position
    {
        get => Length;
        set => throw new NotSupportedException();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            if (_staged == 0 && buffer.Length >= _staging.Length)
            {
                // Nothing staged and more than the stage holds: straight to the file.
                RandomAccess.Write(_file, buffer, _flushed);
                _flushed += buffer.Length;
                return;
            }

            var n = Math.Min(buffer.Length, _staging.Length - _staged);
            buffer[..n].CopyTo(_staging.AsSpan(_staged));
            _staged += n;
            buffer = buffer[n..];
            if (_staged == _staging.Length)
            {
                Flush();
            }
        }
    }

    public override void Flush()
    {
        if (_staged > 0)
        {
            RandomAccess.Write(_file, _staging.AsSpan(0, _staged), _flushed);
            _flushed += _staged;
            _staged = 0;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            try
            {
                Flush();
            }
            finally
            {
                _file.Dispose();
            }
        }

        base.Dispose(disposing);
    }

    private static SafeFileHandle Create(string path, long declaredLength)
    {
        try
        {
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, declaredLength);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Replaced, not appended to: the old file goes, and the new one starts empty.
            File.Delete(path);
            return File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.None, declaredLength);
        }
    }
}
