using System.Buffers;
using System.Collections;
using System.Security.Cryptography;
using Engine.Logging;

namespace Shell.Transfer;

/// <summary>
/// Checks a file against an expected MD5 digest without stalling a frame: run <see cref="Calc"/> as a
/// routine and poll <see cref="isDone"/>. The file is hashed on a thread of its own at full speed while the
/// routine looks once per frame whether it has finished; the flags change on the routine's thread only.
/// </summary>
public sealed class CheckMd5
{
    private const int BlockSize = 1024 * 1024;

    private readonly string _md5;
    private readonly string _path;
    private readonly Task<string?>? _taken;

    public CheckMd5(string? md5, string path)
    {
        _md5 = md5 ?? string.Empty;
        _path = path;
    }

    /// <summary>
    /// A check that uses the digest <paramref name="taken"/> while the file was written (uppercase hexadecimal),
    /// and hashes the file itself only when that digest could not be taken (null).
    /// </summary>
    internal CheckMd5(string? md5, string path, Task<string?> taken)
        : this(md5, path)
    {
        _taken = taken;
    }

    public bool isDone { get; private set; }

    public bool isError { get; private set; }

    public bool isMatch { get; private set; }

    /// <summary>The routine: hashes the file block by block and sets the three flags; no digest matches at once.</summary>
    public IEnumerator Calc()
    {
        if (_md5.Length == 0)
        {
            isMatch = true;
            isDone = true;
            yield break;
        }

        string? digest = null;
        if (_taken != null)
        {
            while (!_taken.IsCompleted)
            {
                yield return null;
            }

            digest = _taken.IsCompletedSuccessfully ? _taken.GetAwaiter().GetResult() : null;
        }

        if (digest == null)
        {
            // A whole core's work for a large file: a thread of its own rather than one the pool shares.
            var hashing = Task.Factory.StartNew(Hash, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
            while (!hashing.IsCompleted)
            {
                yield return null;
            }

            digest = hashing.IsCompletedSuccessfully ? hashing.GetAwaiter().GetResult() : null;
        }

        isError = digest == null;
        isMatch = digest != null && digest == _md5.ToUpperInvariant();
        isDone = true;
    }

    /// <summary>The file's digest as uppercase hexadecimal, or null when it cannot be read (logged).</summary>
    private string? Hash()
    {
        FileStream file;
        try
        {
            // Unbuffered: every read is a whole block already.
            file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("CheckMd5 cannot open " + _path + ": " + e.Message);
            return null;
        }

        var block = ArrayPool<byte>.Shared.Rent(BlockSize);
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int read;
            while ((read = file.Read(block, 0, BlockSize)) > 0)
            {
                hash.AppendData(block, 0, read);
            }

            return Convert.ToHexString(hash.GetHashAndReset());
        }
        catch (IOException e)
        {
            Debug.LogWarning("CheckMd5 read failed " + _path + ": " + e.Message);
            return null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
            file.Dispose();
        }
    }
}
