using System.Globalization;
using System.Security.Cryptography;
using Engine.Logging;
using Engine.Networking;

namespace Shell.Transfer;

/// <summary>
/// Writes one download's body to its target file, after the bytes an earlier attempt left there: the
/// request asks for the rest with "Range". A server that ignores the range answers 200 with the whole
/// file; the file then starts over from byte 0 instead of growing past its size. A file with an announced
/// size never grows past it: a body that announces or brings more is refused at the first byte too many and
/// the file is deleted, since such a body is not the announced file.
/// </summary>
public sealed class CustomDownloadHandler : DownloadHandlerScript
{
    /// <summary>The most body bytes handed over at once.</summary>
    public const int ReceiveBufferSize = 1024 * 1024;

    private readonly bool _hashWhileWriting;
    private FollowingHash? _md5;
    private FollowingHash? _sha256;
    private bool _bodyComplete;
    private bool _isDisposed;

    /// <summary>
    /// Opens (or creates) the target and asks the request for the bytes after those already there; the file
    /// may grow to <paramref name="announcedSize"/> bytes when that is above 0. With
    /// <paramref name="hashWhileWriting"/> the file's MD5 and SHA-256 are taken behind the writes
    /// (<see cref="Md5Digest"/>), so a check of the finished file need not read it again.
    /// </summary>
    public CustomDownloadHandler(string path, WebRequest request, Action<long, long>? onProgressChange, long announcedSize = 0, bool hashWhileWriting = false)
        : base(ReceiveBufferSize)
    {
        ArgumentNullException.ThrowIfNull(request);
        _hashWhileWriting = hashWhileWriting;
        Path = path;
        AnnouncedSize = announcedSize;
        WebRequest = request;
        OnProgressChange = onProgressChange;
        var slash = path.LastIndexOf('/');
        if (slash > 0)
        {
            Directory.CreateDirectory(path[..slash]);
        }

        FileStream = File.Exists(path) ? Open(path, FileMode.Append) : Open(path, FileMode.CreateNew);
        LocalFileSize = CurFileSize = FileStream.Length;
        request.SetRequestHeader("Range", "bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
    }

    /// <summary>Raised once, when the response's length is known.</summary>
    public event Action<WebRequest>? StartDownloadEvent;

    public string Path { get; }

    public FileStream? FileStream { get; private set; }

    public WebRequest WebRequest { get; }

    /// <summary>Bytes already in the file when the request was built (0 again after a fresh start).</summary>
    public long LocalFileSize { get; private set; }

    /// <summary>The file's bytes plus the response body's length.</summary>
    public long TotalFileSize { get; private set; }

    /// <summary>Bytes in the file now.</summary>
    public long CurFileSize { get; private set; }

    public Action<long, long>? OnProgressChange { get; }

    /// <summary>The size the file may reach, or 0 when none was announced.</summary>
    public long AnnouncedSize { get; }

    /// <summary>
    /// The MD5 of the whole file as uppercase hexadecimal, taken while it was written, once the body has
    /// arrived whole and the file is closed; null when the file is not hashed while written, or a task whose
    /// result is null when the body did not arrive whole.
    /// </summary>
    public Task<string?>? Md5Digest => _md5?.Digest;

    /// <summary>Closes the file once; later calls do nothing.</summary>
    public void CustomDispose() => Clean();

    protected override void ReceiveContentLength(long contentLength)
    {
        var header = WebRequest.GetResponseHeader("Content-Length");
        if (header != null)
        {
            try
            {
                contentLength = long.Parse(header, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Debug.LogWarning("获取文件长度失败,contentLengthStr:" + header + "," + e.Message);
            }
        }

        if (WebRequest.ResponseCode == 200 && LocalFileSize > 0 && FileStream != null)
        {
            // The whole file instead of the range asked for: appending it would corrupt the file.
            Debug.LogWarning("range ignored by the server, download starts over: " + Path);
            FileStream.Dispose();
            File.Delete(Path);
            FileStream = Open(Path, FileMode.CreateNew);
            LocalFileSize = CurFileSize = 0;
        }

        TotalFileSize = Math.Max(0, contentLength) + LocalFileSize;
        if (_hashWhileWriting && FileStream != null && WebRequest.ResponseCode < 400)
        {
            // From here on the file only grows, so the hashes can read from its start behind the writes.
            _md5 = new FollowingHash(Path, HashAlgorithmName.MD5, CurFileSize);
            _sha256 = new FollowingHash(Path, HashAlgorithmName.SHA256, CurFileSize);
        }

        StartDownloadEvent?.Invoke(WebRequest);
    }

    protected override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty || WebRequest.ResponseCode >= 400 || FileStream == null)
        {
            return false;
        }

        if (AnnouncedSize > 0 && Math.Max(TotalFileSize, CurFileSize + data.Length) > AnnouncedSize)
        {
            RefusalReason = "Download larger than its announced size of " + AnnouncedSize.ToString(CultureInfo.InvariantCulture) + " bytes";
            Debug.LogError("CustomDownloadHandler " + RefusalReason + ", deleted: " + Path);
            Clean();
            File.Delete(Path);
            return false;
        }

        FileStream.Write(data);
        CurFileSize += data.Length;
        _md5?.Advance(CurFileSize);
        _sha256?.Advance(CurFileSize);
        OnProgressChange?.Invoke(CurFileSize, TotalFileSize);
        return true;
    }

    protected override void CompleteContent()
    {
        _bodyComplete = RefusalReason == null;
        Clean();
    }

    protected override float GetProgress() => TotalFileSize == 0 ? 0f : CurFileSize * 100f / TotalFileSize;

    protected override void Dispose(bool disposing) => Clean();

    // New files are created, never truncated: truncating makes the file system force the file to disk on close.
    private static FileStream Open(string path, FileMode mode) =>
        new(path, mode, FileAccess.Write, FileShare.Read, bufferSize: 0);

    private void Clean()
    {
        if (_isDisposed)
        {
            return;
        }

        _isDisposed = true;
        if (FileStream != null)
        {
            Debug.Log("CustomDownloadHandler clean FileStream");
            FileStream.Flush();
            FileStream.Dispose();
            FileStream = null;
        }

        // A body that arrived whole gives the hashes their final length; any other end leaves the file incomplete.
        if (_bodyComplete && _md5 != null && _sha256 != null)
        {
            _md5.Complete(CurFileSize);
            _sha256.Complete(CurFileSize);
            FileDigests.Taken(Path, _sha256.Digest);
        }
        else
        {
            _md5?.Cancel();
            _sha256?.Cancel();
        }
    }
}
