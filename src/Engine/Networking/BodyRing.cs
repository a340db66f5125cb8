namespace Engine.Networking;

/// <summary>
/// A fixed ring of bytes between the pool thread that reads a response body (the only writer) and the main
/// thread that hands it to the handler (the only reader). The body never takes more memory than the ring,
/// whatever its length: the writer waits while the ring is full. Once the ring is a quarter full the
/// writer calls its wake action (once, until the reader has drained), so the reader takes the bytes long
/// before the writer has to stop.
/// </summary>
internal sealed class BodyRing
{
    private readonly byte[] _bytes;
    private readonly SemaphoreSlim _space = new(0);
    private long _written;
    private long _read;
    private readonly Action? _wake;
    private int _writerWaiting;
    private int _wakeRaised;

    public BodyRing(int capacity, Action? wake = null)
    {
        _bytes = GC.AllocateUninitializedArray<byte>(capacity);
        _wake = wake;
    }

    /// <summary>The ring's size in bytes.</summary>
    public int Capacity => _bytes.Length;

    /// <summary>Bytes written and not yet passed on.</summary>
    public long Held => Volatile.Read(ref _written) - Volatile.Read(ref _read);

    /// <summary>Reads from the body into the free part of the ring; 0 at the end of the body.</summary>
    public async ValueTask<int> FillFromAsync(Stream body, CancellationToken cancel)
    {
        long free;
        while ((free = _bytes.Length - (Volatile.Read(ref _written) - Volatile.Read(ref _read))) == 0)
        {
            Volatile.Write(ref _writerWaiting, 1);

            // Look again after raising the flag: the reader may have made room in between.
            if (_bytes.Length - (Volatile.Read(ref _written) - Volatile.Read(ref _read)) > 0)
            {
                continue;
            }

            await _space.WaitAsync(cancel).ConfigureAwait(false);
        }

        var start = (int)(_written % _bytes.Length);
        var length = (int)Math.Min(free, _bytes.Length - start);
        var n = await body.ReadAsync(_bytes.AsMemory(start, length), cancel).ConfigureAwait(false);
        Volatile.Write(ref _written, _written + n);
        if (_wake != null && Held * 4 >= _bytes.Length && Interlocked.Exchange(ref _wakeRaised, 1) == 0)
        {
            _wake();
        }

        return n;
    }

    /// <summary>
    /// Passes everything written so far to <paramref name="take"/>, in order and in pieces of at most
    /// <paramref name="pieceSize"/> bytes. Stops early when <paramref name="take"/> answers false. Returns the
    /// bytes passed and whether every piece was taken.
    /// </summary>
    public (long Bytes, bool Taken) Drain(int pieceSize, Func<ReadOnlyMemory<byte>, bool> take)
    {
        var available = Volatile.Read(ref _written) - _read;
        long passed = 0;
        var taken = true;
        while (available > 0)
        {
            var start = (int)(_read % _bytes.Length);
            var length = (int)Math.Min(Math.Min(available, pieceSize), _bytes.Length - start);
            if (!take(_bytes.AsMemory(start, length)))
            {
                taken = false;
                break;
            }

            passed += length;
            available -= length;
            Volatile.Write(ref _read, _read + length);
        }

        if (passed > 0)
        {
            Volatile.Write(ref _wakeRaised, 0);
        }

        if (passed > 0 && Interlocked.Exchange(ref _writerWaiting, 0) == 1)
        {
            _space.Release();
        }

        return (passed, taken);
    }
}
