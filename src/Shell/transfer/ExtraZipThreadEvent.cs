using System.IO.Compression;
using Engine.Assets;
using Engine.Logging;

namespace Shell.Transfer;

/// <summary>
/// Extracts one zip archive into a folder on the worker thread of <see cref="ThreadManager"/>. Entries are
/// read 10,240 bytes at a time, checked against their CRC-32 and written through one reused staging
/// buffer; progress and the result (0, 3000 "create dir fail", or 3001 with the failure's message) reach
/// the main thread through <see cref="Loom"/>. An archive with an entry that would land outside the folder is refused whole,
/// before anything is written; one over its <see cref="ExtractionLimits"/> fails with 3001 naming the limit.
/// </summary>
public sealed class ExtraZipThreadEvent : AbstractThreadEvent
{
    private const int CopyBufferSize = 10240;

    // Reads of the archive and writes of the files go through buffers this large, so the 10,240-byte copies
    // do not each cost a system call.
    private const int FileBufferSize = 256 * 1024;

    private readonly string _zipFile;
    private readonly string _path;
    private readonly Action<int, string>? _onComplete;
    private readonly Action<float>? _onProgress;
    private readonly ExtractionLimits _limits;
    private int _handled;
    private int _total;
    private Action? _progressAction;

    /// <summary>An extraction of <paramref name="zipFile"/> into <paramref name="path"/>, held to <paramref name="limits"/> (the defaults when null).</summary>
    public ExtraZipThreadEvent(string zipFile, string path, Action<int, string>? onComplete, Action<float>? onProgress, ExtractionLimits? limits = null)
    {
        _zipFile = zipFile;
        _path = path;
        _onComplete = onComplete;
        _onProgress = onProgress;
        _limits = limits ?? ExtractionLimits.Default;
        Key = ThreadEventType.EXTRAZIP;
    }

    public override void Run() => OnExtraZip();

    /// <summary>The extraction; runs on the worker, which holds the queue lock meanwhile.</summary>
    public void OnExtraZip()
    {
        var (code, message) = Extract();
        if (_onComplete != null)
        {
            Loom.QueueOnMainThread(() => _onComplete(code, message));
        }
    }

    /// <summary>The file an entry goes to; null for folder entries; refuses names that leave the folder.</summary>
    private static string? TargetOf(string root, string name)
    {
        if (name.Length == 0)
        {
            return null;
        }

        // A folder entry ("lua/") writes nothing, but its name must stay inside as well.
        var folder = name.EndsWith('/') || name.EndsWith('\\');
        var target = ContainedPath.Resolve(root, name.TrimEnd('/', '\\'))
            ?? throw new InvalidDataException("entry outside the target folder: " + name);
        return folder ? null : target;
    }

    private static void Copy(ZipArchiveEntry entry, string target, ExtractionBudget budget, byte[] staging)
    {
        try
        {
            using var file = new EntryFileWriter(target, entry.Length, staging);
            using var checking = new Crc32CheckingStream(file, (written, count) => budget.Charge(entry, written, count));
            using (var input = entry.Open())
            {
                input.CopyTo(checking, CopyBufferSize);
            }

            if (checking.Crc != entry.Crc32 || checking.Written != entry.Length)
            {
                throw new InvalidDataException("damaged entry (CRC-32 mismatch): " + entry.FullName);
            }
        }
        catch
        {
            // A half-written file is none of the archive's; the entries written before it stay.
            File.Delete(target);
            throw;
        }
    }

    private (int Code, string Message) Extract()
    {
        try
        {
            Directory.CreateDirectory(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning("ExtraZip create dir fail " + _path + ": " + e.Message);
        }

        if (!Directory.Exists(_path))
        {
            return (CommandConst.EXTRA_ERROR, "create dir fail");
        }

        try
        {
            // Read access is all the extraction needs; asking for write would refuse read-only archives.
            using var file = new FileStream(_zipFile, FileMode.Open, FileAccess.Read, FileShare.Read, FileBufferSize);
            using var archive = new ZipArchive(file, ZipArchiveMode.Read);
            var entries = archive.Entries;
            _total = entries.Count;
            if (_total == 0)
            {
                return (CommandConst.COMMAND_SUCCEED, string.Empty);
            }

            var budget = new ExtractionBudget(_limits, file.Length);
            budget.CheckHeaders(entries);

            var targets = entries.Select(e => TargetOf(_path, e.FullName)).ToArray();
            var staging = GC.AllocateUninitializedArray<byte>(FileBufferSize);
            var folders = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < entries.Count; i++)
            {
                if (targets[i] is { } target)
                {
                    // Each folder is made once; most entries share theirs with others.
                    var folder = Path.GetDirectoryName(target)!;
                    if (folders.Add(folder))
                    {
                        Directory.CreateDirectory(folder);
                    }

                    Copy(entries[i], target, budget, staging);
                }

                Interlocked.Increment(ref _handled);
                if (_onProgress != null)
                {
                    Loom.QueueOnMainThread(_progressAction ??= () => _onProgress(Volatile.Read(ref _handled) / (float)_total));
                }
            }

            return (CommandConst.COMMAND_SUCCEED, string.Empty);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Debug.LogWarning("ExtraZip " + _zipFile + " failed: " + e.Message);
            return (CommandConst.EXTRA_EXCEPTION, e.Message);
        }
    }
}
