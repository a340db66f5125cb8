using System.Collections;
using System.Text;
using Engine.Logging;
using Engine.Networking;
using Shell.Frame;
using Shell.Utilities;

namespace Shell.Transfer;

/// <summary>
/// Runs file downloads (resumed from the partial file, checked by MD5) and HTTP posts as routines on the
/// main thread, and aborts downloads that stop receiving data. Registered as "Network".
/// </summary>
public sealed class NetworkManager : Manager
{
    /// <summary>A download that goes more frames than this without data is aborted.</summary>
    public const int MAX_ERROR_DOWNLOADCOUNT = 1200;

    /// <summary>
    /// The longest answer a POST may bring (check answers, error-report answers, scripts' posts): 1 MiB. The
    /// answer is kept in memory, so a longer or endless one fails the post as a network error at the limit.
    /// </summary>
    public const long MAX_ANSWER_BYTES = 1024 * 1024;

    private const int DefaultPostTimeout = 30;
    private const string PostLogPrefix = "http post request: ";

    // Frames since each running download last received data.
    private readonly Dictionary<WebRequest, long> _downloadRequestNotRec = [];

    /// <summary>Downloads running now.</summary>
    public int RunningDownloads => _downloadRequestNotRec.Count;

    /// <summary>Starts the download routine for a queued command, at the command's current address.</summary>
    public void AddDownloadEvent(DownloadCommand downloadCommand, Action<int, string>? onComplete)
    {
        ArgumentNullException.ThrowIfNull(downloadCommand);
        StartCoroutine(StartDownload(
            downloadCommand.Url.getUrlString(),
            downloadCommand.Path,
            downloadCommand.Md5,
            downloadCommand.FileSize,
            onComplete,
            downloadCommand.StartHandler,
            downloadCommand.ProgressHandler));
    }

    /// <summary>
    /// The download routine: a file that already has <paramref name="totalSize"/> bytes (a known size, above 0)
    /// and passes the digest completes at once; one that is larger, or whole but wrong, is deleted; otherwise the download resumes
    /// after the file's last byte. <paramref name="onComplete"/> gets (0, "") on success, the response status
    /// or -1 with the request's error text, or (2000, "md5 check invalidate").
    /// </summary>
    public IEnumerator StartDownload(string url, string path, string? md5, long totalSize, Action<int, string>? onComplete, Action<WebRequest>? onStart, Action<long, long>? onProgressChanged)
    {
        md5 ??= string.Empty;
        if (File.Exists(path))
        {
            var length = new FileInfo(path).Length;

            // An unknown size (0) never makes a file complete: an earlier attempt that failed before any data
            // leaves an empty file, which would otherwise pass as the finished download.
            if (length == totalSize && totalSize > 0)
            {
                var check = new CheckMd5(md5, path);
                yield return check.Calc();
                if (md5.Length == 0 || check.isMatch)
                {
                    onComplete?.Invoke(CommandConst.COMMAND_SUCCEED, string.Empty);
                    yield break;
                }

                Debug.Log("exits file md5 check error delete redownload");
                FileUtils.DeleteFile(path);
            }
            else if (length > totalSize)
            {
                Debug.Log("exits file larger than needed");
                FileUtils.DeleteFile(path);
            }
        }

        var request = new WebRequest(url, "GET");
        void Progress(long current, long total)
        {
            if (_downloadRequestNotRec.ContainsKey(request))
            {
                // This frame's watchdog pass brings it to 0: data in a frame means no frame without data.
                _downloadRequestNotRec[request] = -1;
            }

            onProgressChanged?.Invoke(current, total);
        }

        StartCoroutine(StartDownloadRequest(request, path, md5, onComplete, onStart, Progress, totalSize));
    }

    /// <summary>
    /// Sends one download request into its file and reports its outcome; see <see cref="StartDownload"/>. With
    /// an announced <paramref name="totalSize"/> above 0, a body that would make the file larger is stopped
    /// there and reported as (-1, the reason), and nothing of it is kept.
    /// </summary>
    public IEnumerator StartDownloadRequest(WebRequest request, string path, string md5, Action<int, string>? onComplete, Action<WebRequest>? onStart, Action<long, long>? onProgress, long totalSize = 0)
    {
        ArgumentNullException.ThrowIfNull(request);
        Debug.Log("StartDownloadRequest path:" + path);
        CustomDownloadHandler handler;
        try
        {
            handler = new CustomDownloadHandler(path, request, onProgress, totalSize, hashWhileWriting: md5.Length > 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The target cannot be opened: fail like a request that never got an answer, so the caller hears once.
            Debug.LogError("StartDownloadRequest cannot open " + path + ": " + e.Message);
            request.Dispose();
            onComplete?.Invoke(-1, e.Message);
            yield break;
        }

        if (onStart != null)
        {
            handler.StartDownloadEvent += onStart;
        }

        request.DownloadHandler = handler;
        _downloadRequestNotRec[request] = 0;
        yield return request.SendWebRequest();
        handler.CustomDispose();

        int code;
        string message;
        if (request.IsNetworkError || request.IsHttpError)
        {
            code = request.ResponseCode != 0 && handler.RefusalReason == null ? (int)request.ResponseCode : -1;
            message = request.Error ?? string.Empty;
        }
        else
        {
            var check = handler.Md5Digest is { } taken ? new CheckMd5(md5, path, taken) : new CheckMd5(md5, path);
            yield return check.Calc();
            (code, message) = check.isMatch ? (CommandConst.COMMAND_SUCCEED, string.Empty) : (CommandConst.MD5_ERROR, "md5 check invalidate");
        }

        _downloadRequestNotRec.Remove(request);
        request.Dispose();
        onComplete?.Invoke(code, message);
    }

    /// <summary>Stops a download request and closes its file; it then reports as a network error.</summary>
    public void AbortRequest(WebRequest? request)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(request);
            request.Abort();
            (request.DownloadHandler as CustomDownloadHandler)?.CustomDispose();
        }
        catch (Exception e)
        {
            Debug.LogError("AbortRequest error: " + e.Message);
        }
    }

    internal override void StopBackgroundWork() => AbortAllDownload();

    /// <summary>Aborts every running download (before a relaunch, and when the manager goes).</summary>
    public void AbortAllDownload()
    {
        foreach (var request in _downloadRequestNotRec.Keys.ToArray())
        {
            AbortRequest(request);
        }
    }

    /// <summary>Starts <see cref="PostWebRequest"/> and returns at once.</summary>
    public void AddHttpClientEvent(string url, string? jsonStr, string? contentType, Action<int, string, string>? onCallBack, IEnumerable<KeyValuePair<string, string>>? headers = null, int timeout = 0) =>
        StartCoroutine(PostWebRequest(url, jsonStr, contentType, onCallBack, headers, timeout));

    /// <summary>
    /// One POST of a text body; reports (0, body, "") on success, (6, "", error) when the host name did not
    /// resolve, (status or 1001, "", error) for an HTTP error and (status or 1010, "", error) for any other
    /// failure, exactly once. <paramref name="timeout"/> of 0 or less means 30 seconds for the whole request.
    /// </summary>
    public IEnumerator PostWebRequest(string url, string? jsonStr, string? contentType, Action<int, string, string>? onCallBack, IEnumerable<KeyValuePair<string, string>>? headers = null, int timeout = 0)
    {
        var operation = SendPost(url, jsonStr, contentType, headers, timeout, out var notSent);
        if (operation == null)
        {
            onCallBack?.Invoke(CommandConst.NETWORK_ERROR, string.Empty, notSent);
            yield break;
        }

        yield return operation;
        var request = operation.WebRequest;
        var response = string.Empty;
        var error = string.Empty;
        int code;
        if (request.IsNetworkError || request.IsHttpError)
        {
            error = request.Error ?? string.Empty;
            Debug.LogWarning(PostLogPrefix + "error: " + error);
            var status = (int)request.ResponseCode;
            // An answer refused past its limit came with a success status; the failure is the network error.
            code = request.IsNetworkError && error == WebRequest.CannotResolveHostError ? CommandConst.NAME_RESOLUTION_FAILURE
                : request.IsHttpError ? (status != 0 ? status : CommandConst.HTTP_STATES_NOT_OK)
                : status != 0 && request.DownloadHandler?.RefusalReason == null ? status : CommandConst.NETWORK_ERROR;
            Debug.Log(PostLogPrefix + "status: " + status);
        }
        else
        {
            response = request.DownloadHandler?.Text ?? string.Empty;
            Debug.Log("Received: \n" + response);
            code = CommandConst.COMMAND_SUCCEED;
        }

        try
        {
            onCallBack?.Invoke(code, response, error);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Builds and sends the POST; null, with the reason, when it cannot even be built.</summary>
    private static WebRequestOperation? SendPost(string url, string? jsonStr, string? contentType, IEnumerable<KeyValuePair<string, string>>? headers, int timeout, out string notSent)
    {
        WebRequest? request = null;
        try
        {
            request = WebRequest.Post(url, Encoding.UTF8.GetBytes(jsonStr ?? string.Empty), MAX_ANSWER_BYTES);
            if (!string.IsNullOrEmpty(contentType))
            {
                request.SetRequestHeader("Content-Type", contentType);
            }

            foreach (var (name, value) in headers ?? [])
            {
                request.SetRequestHeader(name, value);
            }

            request.Timeout = timeout > 0 ? timeout : DefaultPostTimeout;
            Debug.Log(PostLogPrefix + url);
            Debug.Log(PostLogPrefix + jsonStr);
            notSent = string.Empty;
            return request.SendWebRequest();
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            // A bad address or a header HTTP cannot carry: the request never went out, and is released here.
            Debug.LogError(PostLogPrefix + "not sent: " + e.Message);
            request?.Dispose();
            notSent = e.Message;
            return null;
        }
    }

    protected override void Update()
    {
        foreach (var request in _downloadRequestNotRec.Keys.ToArray())
        {
            var frames = _downloadRequestNotRec[request] + 1;
            _downloadRequestNotRec[request] = frames;
            if (frames > MAX_ERROR_DOWNLOADCOUNT)
            {
                Debug.LogWarning("download stalled for " + frames + " frames, aborted: " + request.Url);
                AbortRequest(request);
            }
        }
    }

    protected override void OnDestroy()
    {
        Debug.LogWarning("~NetworkManager OnDestroy");
        AbortAllDownload();
    }
}
