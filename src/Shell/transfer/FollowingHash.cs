using System.Buffers;
using System.Security.Cryptography;
using Engine.Logging;

namespace Shell.Transfer;

/// <summary>
/// Hashes a file while it is being written, on a thread of its own: the writer reports how far the file has
/// grown (<see cref="Advance"/>) and that it is complete (<see cref="Complete"/>), and the hash reads behind
/// it, from the page cache, so the digest is ready moments after the last byte instead of a whole pass later.
/// </summary>
internal sealed class FollowingHash
{
    private const int BlockSize = 1024 * 1024;

    // A writer that stops reporting (an abort) must not keep the thread forever.
    private static readonly TimeSpan IdleLimit = TimeSpan.FromMinutes(2);

    private readonly string _path;
    private readonly HashAlgorithmName _algorithm;
    private readonly object _gate = new();
    private long _available;
    private long _final = -1;
    private bool _cancelled;

    public FollowingHash(string path, HashAlgorithmName algorithm, long available)
    {
        _path = path;
        _algorithm = algorithm;
        _available = available;
        Digest = Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>The digest of the whole file as uppercase hexadecimal once it is complete; null when cancelled or unreadable.</summary>
    public Task<string?> Digest { get; }

    /// <summary>The file holds at least <paramref name="length"/> bytes now.</summary>
    public void Advance(long length) => Report(length, final: false);

    /// <summary>The file is complete at <paramref name="length"/> bytes.</summary>
    public void Complete(long length) => Report(length, final: true);

    /// <summary>The file will not be completed: the hash stops and reports null.</summary>
    public void Cancel()
    {
        lock (_gate)
        {
            _cancelled = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void Report(long length, bool final)
    {
        lock (_gate)
        {
            _available = length;
            if (final)
            {
                _final = length;
            }

            Monitor.PulseAll(_gate);
        }
    }

    // How far the file may be read now; 0 when the hash is to stop (cancelled, finished or idle too long).
    private long WaitForBytes(long position, out bool complete)
    {
        lock (_gate)
        {
            while (!_cancelled && position >= _available && _final != position)
            {
                if (!Monitor.Wait(_gate, IdleLimit))
                {
                    complete = false;
                    return 0;
                }
            }

            complete = !_cancelled && _final == position;
            return _cancelled ? 0 : _available - position;
        }
    }

    private string? Run()
    {
        var block = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0, FileOptions.SequentialScan);
            using var hash = IncrementalHash.CreateHash(_algorithm);
            long position = 0;
            while (true)
            {
                var ready = WaitForBytes(position, out var complete);
                if (complete)
                {
                    return Convert.ToHexString(hash.GetHashAndReset());
                }

                if (ready == 0)
                {
                    return null;
                }

                var read = file.Read(block, 0, (int)Math.Min(BlockSize, ready));
                if (read == 0)
                {
                    return null;
                }

                hash.AppendData(block, 0, read);
                position += read;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("hash of " + _path + " stopped: " + e.Message);
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }
    }
}
