using Engine.Networking;
using Shell.Frame;

namespace Shell.Transfer;

/// <summary>One file download of the command queue: target, expected digest and size, and its handlers.</summary>
public sealed class DownloadCommand : AbstractCommand
{
    private Action? _succeedHandler;
    private string _md5 = string.Empty;
    private string _path = string.Empty;
    private long _fileSize;

    /// <summary>Progress in bytes (current, total).</summary>
    public Action<long, long>? ProgressHandler { get; set; }

    /// <summary>Called with the request when its response starts.</summary>
    public Action<WebRequest>? StartHandler { get; set; }

    public string Path => _path;

    /// <summary>Expected MD5 digest; "" for none.</summary>
    public string Md5
    {
        get => _md5;
        set => _md5 = value ?? string.Empty;
    }

    /// <summary>Expected size of the complete file.</summary>
    public long FileSize => _fileSize;

    public void init(CommandUrl url, string? md5, string path, Action? succeedHandler, Action<int, string>? failedHandler, object? sender)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(path);
        Url = url;
        _md5 = md5 ?? string.Empty;
        _path = path;
        _succeedHandler = succeedHandler;
        FailedHandler = failedHandler;
        Sender = sender;
    }

    public void setFileSize(long size) => _fileSize = size;

    public void onSucceed() => _succeedHandler?.Invoke();
}
