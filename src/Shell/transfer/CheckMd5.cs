using System.Buffers;
using System.Collections;
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Security.Cryptography;
using Engine.Logging;

namespace Shell.Transfer;

/// <summary>
/// Checks a file against an expected MD5 digest in time slices, so that a large file never stalls a
/// frame for long: run <see cref="Calc"/> as a routine and poll <see cref="isDone"/>.
/// </summary>
public sealed class CheckMd5
{
    private const int BlockSize = 1024 * 1024;

    // Hash for at most this long in one frame, then give the frame back.
    private static readonly long SliceTicks = Stopwatch.Frequency * 16 / 1000;

    private readonly string _md5;
    private readonly string _path;

    public CheckMd5(string? md5, string path)
    {
        _md5 = md5 ?? string.Empty;
        _path = path;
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

        FileStream file;
        try
        {
            // Unbuffered: every read is a whole block already.
            file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("CheckMd5 cannot open " + _path + ": " + e.Message);
            isError = true;
            isDone = true;
            yield break;
        }

        var block = ArrayPool<byte>.Shared.Rent(BlockSize);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        try
        {
            var sliceStart = Stopwatch.GetTimestamp();
            while (true)
            {
                int read;
                try
                {
                    read = file.Read(block, 0, BlockSize);
                }
                catch (IOException e)
                {
                    Debug.LogWarning("CheckMd5 read failed " + _path + ": " + e.Message);
                    isError = true;
                    break;
                }

                if (read == 0)
                {
                    break;
                }

                hash.AppendData(block, 0, read);
                if (Stopwatch.GetTimestamp() - sliceStart > SliceTicks)
                {
                    yield return null;
                    sliceStart = Stopwatch.GetTimestamp();
                }
            }

            if (!isError)
            {
                isMatch = Convert.ToHexString(hash.GetHashAndReset()) == _md5.ToUpperInvariant();
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
            file.Dispose();
            isDone = true;
        }
    }
}
