using System.Globalization;
using Engine.Assets;
using Engine.Logging;
using Engine.Networking;
using Engine.Platform;
using Shell.Frame;
using Shell.Transfer;
using Shell.Utilities;

namespace Shell.Update;

/// <summary>
/// The download cycle of one controller: the archives of an answer one after another, each downloaded
/// (after the player's consent where it is asked), checked, extracted into the save root, and skipped when
/// this controller extracted it earlier in its life. It reports through its controller's events.
/// </summary>
internal sealed class ArchiveDownloadCycle
{
    private const double BytesPerMegabyte = 1_048_576d;

    private readonly BaseUpdateCtrl _owner;
    private readonly Dictionary<string, bool> _downloadedFiles = [];
    private List<DownloadFileInfo> _filesToDownload = [];
    private string _tmpSaveRoot = string.Empty;
    private string _downloadUrl = string.Empty;
    private bool _isConfirmNeed;
    private int _downloadProgress;
    private int _downloadCount;
    private long _downloadTotalFileSize;
    private long _downloadFileSize;
    private WebRequest? _curRequest;
    private DownloadCommand? _downloadCommand;
    private TrustedRelease? _trusted;

    public ArchiveDownloadCycle(BaseUpdateCtrl owner) => _owner = owner;

    /// <summary>The archives of the current cycle, in order.</summary>
    public IReadOnlyList<DownloadFileInfo> Files => _filesToDownload;

    /// <summary>Progress of the current extraction, 0 to 100.</summary>
    public float UnzipProgress { get; private set; }

    /// <summary>The download list the last extracted archive of this cycle brought; null before one.</summary>
    public AppVersion? DownloadList { get; private set; }

    /// <summary>Download progress of the current archive in percent; 0 while its size is unknown.</summary>
    public float Progress =>
        _downloadTotalFileSize == 0 ? 0f : (float)(_downloadFileSize * 100d / _downloadTotalFileSize);

    /// <summary>Starts over in <paramref name="tmpSaveRoot"/>, with nothing extracted yet.</summary>
    public void Reset(string tmpSaveRoot)
    {
        _tmpSaveRoot = tmpSaveRoot;
        _downloadProgress = _downloadCount = 0;
        _downloadedFiles.Clear();
        _downloadTotalFileSize = _downloadFileSize = 0;
    }

    /// <summary>What this controller extracted is gone with its folder: a retry must fetch it again, not skip it.</summary>
    public void ForgetExtracted() => _downloadedFiles.Clear();

    /// <summary>Forgets the last cycle's download list: only this cycle's last archive may ask for a relaunch.</summary>
    public void ForgetDownloadList() => DownloadList = null;

    /// <summary>
    /// Starts the first archive of <paramref name="archives"/>; false when there is none. With a
    /// <paramref name="trusted"/> release each archive's SHA-256 is checked before extraction and its
    /// unpacked size counts in the free-space check.
    /// </summary>
    public bool Start(IEnumerable<DownloadFileInfo> archives, TrustedRelease? trusted, string downloadUrl, bool isConfirmNeed)
    {
        _trusted = trusted;
        _downloadUrl = downloadUrl;
        _isConfirmNeed = isConfirmNeed;
        _filesToDownload = [];
        _downloadProgress = _downloadCount = 0;
        foreach (var entry in archives)
        {
            _downloadCount++;
            Debug.Log("Download file " + _downloadCount + " = " + entry.file + ", md5=" + entry.md5);
            _filesToDownload.Add(entry);
        }

        if (_downloadCount == 0)
        {
            return false;
        }

        DownloadZip();
        return true;
    }

    /// <summary>Stops the running download so that it fails instead of retrying; false when none runs.</summary>
    public bool Pause()
    {
        if (_curRequest == null)
        {
            return false;
        }

        Debug.LogWarning("PauseDownload");
        if (_downloadCommand != null)
        {
            _downloadCommand.RetryCount = 0;
        }

        AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)?.AbortRequest(_curRequest);
        _curRequest = null;
        return true;
    }

    // Starts the next archive not yet extracted by this controller; skipped ones are passed over in a loop.
    private void DownloadZip()
    {
        while (true)
        {
            var entry = _filesToDownload[_downloadProgress];
            var done = _downloadedFiles.ContainsKey(entry.file);
            if (!done)
            {
                DownloadZipByFileInfo(entry);
            }

            _downloadProgress++;
            if (!done)
            {
                return;
            }

            if (_downloadProgress == _downloadCount)
            {
                _owner.CycleFinished();
                return;
            }
        }
    }

    private void DownloadZipByFileInfo(DownloadFileInfo fileInfo)
    {
        var relativePath = fileInfo.file;
        var path = ContainedPath.ResolvePlainName(_tmpSaveRoot, relativePath);
        var url = new CommandUrl(_downloadUrl + relativePath, string.Empty);
        _downloadTotalFileSize = fileInfo.size;
        _downloadFileSize = 0;
        if (path == null)
        {
            // Answers are checked when they arrive; this catches a list that scripts changed since.
            OnZipDownloadFailed(url, CommandConst.JSON_ERROR, "archive name \"" + relativePath + "\" would leave the download folder");
            return;
        }

        if (DiskSpace.Shortfall(path, fileInfo.size, _trusted?.Entry(fileInfo).UnpackedSize ?? 0) is { } shortfall)
        {
            OnZipDownloadFailed(url, UpdateRefusal.DISK_FULL, shortfall);
            return;
        }

        if (!Reachability.NetAvailable)
        {
            Debug.Log("network not available");
            _owner.CycleFailed();
            _owner.RaiseDownloadFileFailed(CommandConst.NETWORK_UNREACHABLE, "CheckNetwork() <= 0");
            return;
        }

        var isNeedCheck = Application.InternetReachability == NetworkReachability.ReachableViaCarrierDataNetwork;
        void Start()
        {
            if (isNeedCheck)
            {
                AppConst.useMobileData = true;
            }

            Debug.Log("download File " + relativePath + " start");
            _owner.SetUpdateStep(BaseUpdateCtrl.UPDATE_DOWNLOAD);
            var command = new DownloadCommand();
            command.init(url, fileInfo.md5, path, () => OnZipDownloaded(fileInfo, path), (code, message) => OnZipDownloadFailed(url, code, message), _owner);
            command.ProgressHandler = OnZipProgress;
            command.setFileSize(_downloadTotalFileSize);
            command.StartHandler = request =>
            {
                Debug.LogWarning("DownloadZipByFileInfo File onStarted");
                _curRequest = request;
            };
            _downloadCommand = command;
            var commands = AppFacade.Instance.GetManager<CommandManager>(ManagerName.Command);
            if (commands == null)
            {
                OnZipDownloadFailed(url, CommandConst.NETWORK_ERROR, "no CommandManager");
                return;
            }

            commands.download(command);
            _owner.RaiseStartDownload(fileInfo, _downloadProgress, _downloadCount);
        }

        if ((_isConfirmNeed || (!AppConst.useMobileData && isNeedCheck)) && _owner.IsFirstStage)
        {
            var tip = _isConfirmNeed
                ? SizeTip(fileInfo.size)
                : UpdateHost.Text("DownloadUseMobileData");
            _owner.RaiseTryShowDownloadConfirm(Start, Application.Quit, tip);
            return;
        }

        Start();
    }

    // The prompt's size: decimal megabytes scaled by 0.8, two decimals. A translation whose braces do not
    // form a valid format shows as it is rather than failing the download.
    private static string SizeTip(long size)
    {
        var text = UpdateHost.Text("downloadTip1");
        var megabytes = (size / 1_000_000d * 0.8).ToString("0.00", CultureInfo.InvariantCulture);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, megabytes);
        }
        catch (FormatException)
        {
            Debug.LogError("downloadTip1 is not a valid format: " + text);
            return text;
        }
    }

    private void OnZipProgress(long curSize, long totalSize)
    {
        _downloadFileSize = curSize;
        _owner.RaiseDownloadProgress(curSize, totalSize, Megabytes(curSize), Megabytes(totalSize));
    }

    private static string Megabytes(long bytes) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.00}MB", bytes / BytesPerMegabyte);

    private void OnZipDownloadFailed(CommandUrl url, int errorCode, string errorMsg)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "download zip file: {0}, failed: {1}, {2}", url.getUrlString(), errorCode, errorMsg));
        _curRequest = null;
        _downloadCommand = null;
        _owner.CycleFailed();
        _owner.RaiseDownloadFileFailed(errorCode, errorMsg);
    }

    private void OnZipDownloaded(DownloadFileInfo fileInfo, string path)
    {
        _curRequest = null;
        _downloadCommand = null;
        if (_trusted?.Entry(fileInfo).Sha256 is not { } sha256)
        {
            Extract(fileInfo, path);
            return;
        }

        // MD5 alone no longer binds content: the signed SHA-256 must match too. The hash runs off the main
        // thread, as a large archive would otherwise hold frames; a digest taken during the download is used at once.
        var trusted = _trusted;
        void Checked(string actual)
        {
            if (!ReferenceEquals(trusted, _trusted))
            {
                return;
            }

            if (actual == sha256)
            {
                Extract(fileInfo, path);
                return;
            }

            Debug.LogError("archive " + path + " has SHA-256 " + actual + ", not the signed " + sha256 + "; deleted");
            TryDelete(path);
            OnZipDownloadFailed(new CommandUrl(_downloadUrl + fileInfo.file, string.Empty), CommandConst.MD5_ERROR, "sha256 check invalidate");
        }

        if (FileDigests.TakenSha256(path) is { } taken)
        {
            Checked(taken);
            return;
        }

        Loom.RunAsync(() =>
        {
            var actual = Sha256Of(path);
            Loom.QueueOnMainThread(() => Checked(actual));
        });
    }

    private static string Sha256Of(string path)
    {
        try
        {
            return FileDigests.Sha256Of(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unreadable (" + e.Message + ")";
        }
    }

    private void Extract(DownloadFileInfo fileInfo, string path)
    {
        _owner.RaiseDownloadFileSucc();
        _owner.SetUpdateStep(BaseUpdateCtrl.UPDATE_COPY_UNZIP_CONTENT);
        UnzipProgress = 0;
        var threads = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);
        if (threads == null)
        {
            OnZipExtracted(fileInfo, path, CommandConst.EXTRA_EXCEPTION, "no ThreadManager");
            return;
        }

        // A signed release says how much each archive unpacks to: nothing may inflate beyond it.
        var limits = _trusted == null ? null : ExtractionLimits.ForUnpackedSize(_trusted.Entry(fileInfo).UnpackedSize);
        threads.AddExtraZipEvent(path, _owner.SaveRoot, (code, message) => OnZipExtracted(fileInfo, path, code, message), OnZipExtractProgress, limits);
        _owner.RaiseStartExtraZip(path);
    }

    private void OnZipExtractProgress(float progress)
    {
        UnzipProgress = progress * 100f;
        _owner.RaiseExtraProgress(UnzipProgress);
    }

    private void OnZipExtracted(DownloadFileInfo fileInfo, string path, int errorCode, string errorMsg)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "extra end zip file: {0}, succ: {1}, {2}", _owner.SaveRoot, errorCode, errorMsg));
        _owner.RaiseExtraEnd(errorCode, errorMsg);
        if (errorCode != CommandConst.COMMAND_SUCCEED)
        {
            _owner.CycleFailed();
            return;
        }

        _owner.SetFinishedUpdateStep();
        DownloadList = StageVersionRecord.ReadDownloadList(_owner.GetFullpathInUpd(_owner.DownloadFlist));
        _downloadedFiles[fileInfo.file] = true;
        if (_downloadProgress < _downloadCount)
        {
            DownloadZip();
            return;
        }

        TryDelete(path);
        _owner.CycleFinished();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("could not delete the archive " + path + ": " + e.Message);
        }
    }
}
