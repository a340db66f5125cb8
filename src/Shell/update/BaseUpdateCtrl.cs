using System.Globalization;
using System.Text.Json;
using Engine.Logging;
using Engine.Networking;
using Engine.Platform;
using Engine.Storage;
using Shell.Frame;
using Shell.ScriptBridge;
using Shell.Transfer;

namespace Shell.Update;

/// <summary>
/// The update controller of one stage: loads the stage's local version, asks the update server what to
/// fetch, downloads the listed archives one after another (each checked by MD5), extracts them into the
/// save root and records the new version. It shows nothing itself: every visible reaction belongs to the
/// subscribers of its events. Main thread only.
/// </summary>
public class BaseUpdateCtrl
{
    /// <summary>No update step is in progress.</summary>
    public const int UPDATE_FINISHED = 0;

    /// <summary>An archive is downloading.</summary>
    public const int UPDATE_DOWNLOAD = 1;

    /// <summary>An archive is being extracted.</summary>
    public const int UPDATE_COPY_UNZIP_CONTENT = 2;

    /// <summary>Packaged content is being extracted.</summary>
    public const int UNZIP_APK_CONTENT = 3;

    /// <summary>The temporary download folder relative to the data folder; {0} is the download key.</summary>
    public const string TMP_RELATIVEE_ROOT = UpdateLayout.TMP_RELATIVEE_ROOT;

    private const double BytesPerMegabyte = 1_048_576d;

    // Shared do-nothing handlers, one per event shape, so raising an event never depends on subscribers.
    private static readonly Action Nothing = () => { };
    private static readonly Action<int, string> NothingCode = (_, _) => { };
    private static readonly Action<string> NothingText = _ => { };
    private static readonly Action<Action, Action, string> NothingConfirm = (_, _, _) => { };
    private static readonly Action<DownloadFileInfo, int, int> NothingStart = (_, _, _) => { };
    private static readonly Action<long, long> NothingSizes = (_, _) => { };
    private static readonly Action<float> NothingProgress = _ => { };
    private static readonly Action<string, string> NothingSizeTexts = (_, _) => { };

    private readonly bool _isUpdate;
    private ServerVersionInfo? _serverVersionInfo;
    private List<DownloadFileInfo> _filesToDownload = [];
    private int _versionInUpd = VersionFile.PackageVersion;
    private int _updateStep;
    private string _tmpSaveRoot = string.Empty;
    private string _downloadUrl = string.Empty;
    private int _downloadProgress;
    private int _downloadCount;
    private Dictionary<string, bool> _downloadedFiles = [];
    private bool _isConfirmNeed;
    private string _updFlistPath = string.Empty;
    private AppVersion? _downloadFlist;
    private long _downloadTotalFileSize;
    private long _downloadFileSize;
    private WebRequest? _curRequest;
    private bool _processing;
    private DownloadCommand? _downloadCommand;

    /// <summary>Creates a controller; <paramref name="isUpdate"/> is true for the first stage only.</summary>
    public BaseUpdateCtrl(bool isUpdate)
    {
        _isUpdate = isUpdate;
        onStartCheck += Nothing;
        onLoadLocalVersion += Nothing;
        onExtraAppResEnd += NothingCode;
        onFinishAppResStep += Nothing;
        onRetrieveUpdateInfoFromServer += Nothing;
        onRetrieveUpdateInfoFailed += NothingCode;
        onRetrieveUpdateInfoSucceed += NothingText;
        onTryShowDownloadConfirm += NothingConfirm;
        onStartDownload += NothingStart;
        onDownloadFileFailed += NothingCode;
        onDownloadFileSucc += Nothing;
        onDownloadProgressChange += NothingSizes;
        onStartExtraZip += NothingText;
        onExtraEnd += NothingCode;
        onExtraProgressChange += NothingProgress;
        onUpdateFinished += Nothing;
        onDownloadProgressChangeString += NothingSizeTexts;
    }

    // Three events are part of the script-facing surface but never raised here: scripts subscribe to them.
#pragma warning disable CS0067

    /// <summary>Never raised by the controller; for scripts that drive their own steps.</summary>
    public event Action? onStartCheck;

    /// <summary>The local version has just been (re)loaded.</summary>
    public event Action? onLoadLocalVersion;

    /// <summary>Never raised by the controller.</summary>
    public event Action<int, string>? onExtraAppResEnd;

    /// <summary>Never raised by the controller.</summary>
    public event Action? onFinishAppResStep;
#pragma warning restore CS0067

    /// <summary>A server check is starting.</summary>
    public event Action? onRetrieveUpdateInfoFromServer;

    /// <summary>The server check failed (error code, message).</summary>
    public event Action<int, string>? onRetrieveUpdateInfoFailed;

    /// <summary>A non-empty answer arrived (the raw text, before decoding).</summary>
    public event Action<string>? onRetrieveUpdateInfoSucceed;

    /// <summary>Ask the player before downloading (ok action, cancel action, tip text); first stage only.</summary>
    public event Action<Action, Action, string>? onTryShowDownloadConfirm;

    /// <summary>An archive download starts (archive, index, count).</summary>
    public event Action<DownloadFileInfo, int, int>? onStartDownload;

    /// <summary>An archive download failed after the queue's retries (error code, message).</summary>
    public event Action<int, string>? onDownloadFileFailed;

    /// <summary>An archive has downloaded and passed its digest check.</summary>
    public event Action? onDownloadFileSucc;

    /// <summary>Download progress in bytes (received, expected).</summary>
    public event Action<long, long>? onDownloadProgressChange;

    /// <summary>The extraction of an archive starts (its path).</summary>
    public event Action<string>? onStartExtraZip;

    /// <summary>An extraction ended (error code, message; 0 for success).</summary>
    public event Action<int, string>? onExtraEnd;

    /// <summary>Extraction progress, 0 to 100.</summary>
    public event Action<float>? onExtraProgressChange;

    /// <summary>The stage is up to date.</summary>
    public event Action? onUpdateFinished;

    /// <summary>Download progress as texts in megabytes ("1.50MB").</summary>
    public event Action<string, string>? onDownloadProgressChangeString;

    /// <summary>File name of the local version file in the save root.</summary>
    public string Flist { get; set; } = string.Empty;

    /// <summary>File name of the download list an archive brings.</summary>
    public string DownloadFlist { get; set; } = string.Empty;

    /// <summary>Stored-preference key of the update step.</summary>
    public string UpdateStepKey { get; set; } = string.Empty;

    /// <summary>The stage's save root folder.</summary>
    public string SaveRoot { get; set; } = string.Empty;

    /// <summary>Where update information is requested.</summary>
    public CommandUrl? CheckVersionUrl { get; set; }

    /// <summary>The last parsed answer; null before the first.</summary>
    public ServerVersionInfo? VersionInfo => _serverVersionInfo;

    /// <summary>The archives of the current cycle, in order.</summary>
    public IReadOnlyList<DownloadFileInfo> FilesToDownload => _filesToDownload;

    /// <summary>The save root's version as last loaded.</summary>
    public int VersionInUpd => _versionInUpd;

    /// <summary>Progress of the current extraction, 0 to 100.</summary>
    public float UnzipProgress { get; private set; }

    /// <summary>The stored update step (one of the UPDATE_ constants).</summary>
    public int UpdateStep => _updateStep;

    /// <summary>
    /// The finished update asked for a relaunch, which runs over the next frames: until it has replaced
    /// everything, nothing may treat the stage as finished and carry on (the hand-over would start the
    /// scripts only to destroy them).
    /// </summary>
    public bool RelaunchPending { get; private set; }

    /// <summary>Prepares the controller; <see cref="Flist"/>, <see cref="DownloadFlist"/>, <see cref="UpdateStepKey"/> and <see cref="SaveRoot"/> must be set.</summary>
    public void Init(string downloadKey)
    {
        _tmpSaveRoot = UpdateLayout.TmpSaveRoot(Util.DataPath, downloadKey);
        _downloadProgress = _downloadCount = 0;
        _downloadedFiles = [];
        _updFlistPath = GetFullpathInUpd(Flist);
        _downloadTotalFileSize = _downloadFileSize = 0;
        _updateStep = PlayerPrefs.GetInt(UpdateStepKey, UPDATE_FINISHED);
        _serverVersionInfo = null;
    }

    /// <summary>Cleans what an earlier run left behind and loads the local version.</summary>
    public void StartCheck()
    {
        if (_isUpdate && !File.Exists(_updFlistPath) && Directory.Exists(SaveRoot))
        {
            // Files without a version file are the remains of an interrupted first install: start clean.
            Debug.LogWarning("StartCheck: no version file, clearing " + SaveRoot);
            TryDeleteFolder(SaveRoot);

            // What this controller extracted is gone with the folder: a retry must fetch it again, not skip it.
            _downloadedFiles.Clear();
        }

        if (isInUpdateCopyUnzipContentStep() || isInExtraAppZip())
        {
            SetFinishedUpdateStep();
        }

        LoadLocalVersion();
    }

    /// <summary>Asks the server for update information; ignored while a cycle is running.</summary>
    public void RetrieveUpdateInfoFromServer()
    {
        if (_processing)
        {
            return;
        }

        _processing = true;
        onRetrieveUpdateInfoFromServer?.Invoke();
        if (!Util.NetAvailable)
        {
            RetrieveUpdateInfoFailed(-1, string.Empty);
            return;
        }

        LoadLocalVersion();
        if (CheckVersionUrl is not { } url)
        {
            // A controller asked before its address was configured fails like any check, so it can be asked again.
            RetrieveUpdateInfoFailed(-1, "no check address");
            return;
        }

        var command = new Command();
        command.init(RetrieveUpdateInfoSucceed, RetrieveUpdateInfoFailed, url, this);
        command.addParam("game", AppConst.PackageName);
        command.addParam("coreversion", "1");
        command.addParam("cppversion", "1");
        command.addParam("resversion", _versionInUpd.ToString(CultureInfo.InvariantCulture));
        command.addParam("versionCode", PlatformServices.PlatformUtils.GetVersionCode());
        var commands = AppFacade.Instance.GetManager<CommandManager>(ManagerName.Command);
        if (commands == null)
        {
            RetrieveUpdateInfoFailed(CommandConst.NETWORK_ERROR, "no CommandManager");
            return;
        }

        commands.send(command);
    }

    /// <summary>The same as <see cref="RetrieveUpdateInfoFromServer"/>: a new check resumes what is missing.</summary>
    public void ResumeDownload() => RetrieveUpdateInfoFromServer();

    /// <summary>The version in a local version file; 1 when it is missing.</summary>
    public int DoFileInFullpath(string fullPath) => VersionFile.ReadVersion(fullPath);

    /// <summary>Sets the update step and stores it at once.</summary>
    public void SetUpdateStep(int step)
    {
        _updateStep = step;
        PlayerPrefs.SetInt(UpdateStepKey, step);
        PlayerPrefs.Save();
    }

    /// <summary>Stores the step of extracting packaged content.</summary>
    public void SetUnzipAppUpdateStep() => SetUpdateStep(UNZIP_APK_CONTENT);

    /// <summary>Stores that no update step is in progress.</summary>
    public void SetFinishedUpdateStep() => SetUpdateStep(UPDATE_FINISHED);

    /// <summary>Whether the stored step is an archive download.</summary>
    public bool isInUpdateDownloadStep() => _updateStep == UPDATE_DOWNLOAD;

    /// <summary>Whether the stored step is an archive extraction.</summary>
    public bool isInUpdateCopyUnzipContentStep() => _updateStep == UPDATE_COPY_UNZIP_CONTENT;

    /// <summary>Whether the stored step is the extraction of packaged content.</summary>
    public bool isInExtraAppZip() => _updateStep == UNZIP_APK_CONTENT;

    /// <summary>Deletes the save root with everything in it and creates it again, empty.</summary>
    public void ClearSaveRoot()
    {
        TryDeleteFolder(SaveRoot);
        Directory.CreateDirectory(SaveRoot);
        _downloadedFiles.Clear();
    }

    /// <summary>Writes the version when it is above the loaded one, then reloads it.</summary>
    public void SaveFlistVersion(int version)
    {
        SaveVersionToFile(version);
        LoadLocalVersion();
    }

    /// <summary>The save root combined with a relative path.</summary>
    public string GetFullpathInUpd(string relativePath) => Path.Combine(SaveRoot, relativePath);

    /// <summary>Download progress of the current archive in percent; 0 while its size is unknown.</summary>
    public float GetDownloadProgress() =>
        _downloadTotalFileSize == 0 ? 0f : (float)(_downloadFileSize * 100d / _downloadTotalFileSize);

    /// <summary>Stops the running download so that it fails instead of retrying; false when none runs.</summary>
    public bool PauseDownload()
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

    /// <summary>Cancels this controller's commands and its download; called by the owning updater.</summary>
    public void OnDestroy()
    {
        try
        {
            var commands = AppFacade.Instance.GetManager<CommandManager>(ManagerName.Command);
            if (Engine.Core.EngineObject.IsAlive(commands))
            {
                commands!.invalidateCommandBySender(this);
            }

            PauseDownload();
        }
        catch (Exception e)
        {
            Debug.LogError("BaseUpdateCtrl OnDestroy " + e.Message);
        }
    }

    /// <summary>Decides from the last answer whether to download, and starts the first archive.</summary>
    public void CheckUpdateZipFiles()
    {
        if (_serverVersionInfo is not { } info)
        {
            Debug.LogError("CheckUpdateZipFiles: no server answer yet");
            return;
        }

        // Only this cycle's last archive may ask for a relaunch; a list read in an earlier cycle does not count.
        _downloadFlist = null;
        RelaunchPending = false;
        if (_versionInUpd < info.ResVersion && !AppConst.isInReview)
        {
            if (info.resources == null)
            {
                RetrieveUpdateInfoFailed(CommandConst.JSON_ERROR, "malformed answer: a newer version without \"resources\"");
                return;
            }

            _filesToDownload = [];
            _downloadProgress = _downloadCount = 0;
            foreach (var entry in info.resources)
            {
                _downloadCount++;
                Debug.Log("Download file " + _downloadCount + " = " + entry.file + ", md5=" + entry.md5);
                _filesToDownload.Add(entry);
            }

            if (_downloadCount > 0)
            {
                DownloadZip();
                return;
            }
        }

        UpdateFinished();
    }

    /// <summary>Parses an answer; raises the failure event and returns false when it cannot be used.</summary>
    private bool TryReadAnswer(string response, out ServerVersionInfo info)
    {
        info = new ServerVersionInfo();
        var decoded = DecodeAnswer(response);
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(decoded);
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Debug.LogError(e.Message);
            root = default;
        }

        if (root.ValueKind != JsonValueKind.Object)
        {
            RetrieveUpdateInfoFailed(CommandConst.JSON_ERROR, "invalid json: " + decoded);
            return false;
        }

        var problem = UpdateAnswer.Read(root, info, out var host, out var signature);
        problem ??= Authenticate(info, signature);
        if (problem != null)
        {
            Debug.LogError("update answer rejected: " + problem);
            RetrieveUpdateInfoFailed(CommandConst.JSON_ERROR, "malformed answer: " + problem);
            return false;
        }

        _downloadUrl = host!;
        if (UpdateAnswer.Flag(root, "showprompt") == 1)
        {
            _isConfirmNeed = true;
            AppConst.ConfirmDownload = true;
        }

        switch (UpdateAnswer.Flag(root, "isinreview"))
        {
            case 1:
                AppConst.isInReview = true;
                break;
            case 0:
                AppConst.isInReview = false;
                break;
        }

        return true;
    }

    // Percent escapes are decoded as the server protocol asks; a lone "%" that is no escape stays as it is.
    private static string DecodeAnswer(string response)
    {
        try
        {
            return Uri.UnescapeDataString(response);
        }
        catch (UriFormatException)
        {
            return response;
        }
    }

    /// <summary>
    /// With a publisher key in the settings, the answer's version and archive list (names, digests, sizes)
    /// must carry its signature, so only content the publisher signed is ever downloaded and run.
    /// </summary>
    private string? Authenticate(ServerVersionInfo info, string? signature)
    {
        var keyText = DeploymentSettings.Current.UpdatePublicKey;
        if (string.IsNullOrWhiteSpace(keyText))
        {
            Debug.LogWarning("update answers are not authenticated: no publisher public key in the deployment settings (updatePublicKey)");
            return null;
        }

        UpdateSignature key;
        try
        {
            key = UpdateSignature.FromPublicKey(keyText);
        }
        catch (FormatException e)
        {
            return "the publisher public key in the deployment settings is unusable (" + e.Message + ")";
        }

        using (key)
        {
            var archives = (info.resources ?? []).Select(r => new SignedArchive(r.file, r.md5, r.size)).ToList();
            if (signature == null)
            {
                return "the answer carries no signature";
            }

            return key.Verify(DownloadFlist, info.ResVersion, archives, signature) ? null : "the answer's signature is not valid";
        }
    }

    private void RetrieveUpdateInfoSucceed(string response)
    {
        if (string.IsNullOrEmpty(response))
        {
            RetrieveUpdateInfoFailed(-1, "wrong response");
            return;
        }

        onRetrieveUpdateInfoSucceed?.Invoke(response);
        if (!TryReadAnswer(response, out var info))
        {
            return;
        }

        _serverVersionInfo = info;
        LoadLocalVersion();
        CheckUpdateZipFiles();
    }

    private void RetrieveUpdateInfoFailed(int errorCode, string errorMsg)
    {
        _processing = false;
        onRetrieveUpdateInfoFailed?.Invoke(errorCode, errorMsg);
    }

    private void LoadLocalVersion()
    {
        try
        {
            _versionInUpd = DoFileInFullpath(_updFlistPath);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // An unreadable version file must not stop the launch: the stage counts as holding nothing
            // beyond the package, so the next check fetches everything again.
            Debug.LogError("LoadLocalVersion: " + e.Message + "; read as version " + VersionFile.PackageVersion);
            _versionInUpd = VersionFile.PackageVersion;
        }

        onLoadLocalVersion?.Invoke();
    }

    private void SaveVersionToFile(int version)
    {
        try
        {
            VersionFile.SaveVersionToFile(_updFlistPath, _versionInUpd, version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("SaveVersionToFile " + _updFlistPath + " failed: " + e.Message);
        }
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
                UpdateFinished();
                return;
            }
        }
    }

    private void DownloadZipByFileInfo(DownloadFileInfo fileInfo)
    {
        var relativePath = fileInfo.file;
        var path = UpdateArchiveName.Resolve(_tmpSaveRoot, relativePath);
        var url = new CommandUrl(_downloadUrl + relativePath, string.Empty);
        _downloadTotalFileSize = fileInfo.size;
        _downloadFileSize = 0;
        if (path == null)
        {
            // Answers are checked when they arrive; this catches a list that scripts changed since.
            OnZipDownloadFailed(url, CommandConst.JSON_ERROR, "archive name \"" + relativePath + "\" would leave the download folder");
            return;
        }

        if (!Util.NetAvailable)
        {
            Debug.Log("network not available");
            _processing = false;
            onDownloadFileFailed?.Invoke(CommandConst.NETWORK_UNREACHABLE, "CheckNetwork() <= 0");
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
            SetUpdateStep(UPDATE_DOWNLOAD);
            var command = new DownloadCommand();
            command.init(url, fileInfo.md5, path, () => OnZipDownloaded(fileInfo, path), (code, message) => OnZipDownloadFailed(url, code, message), this);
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
            onStartDownload?.Invoke(fileInfo, _downloadProgress, _downloadCount);
        }

        if ((_isConfirmNeed || (!AppConst.useMobileData && isNeedCheck)) && _isUpdate)
        {
            var tip = _isConfirmNeed
                ? SizeTip(fileInfo.size)
                : UpdateHost.Text("DownloadUseMobileData");
            onTryShowDownloadConfirm?.Invoke(Start, Application.Quit, tip);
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
        onDownloadProgressChange?.Invoke(curSize, totalSize);
        onDownloadProgressChangeString?.Invoke(Megabytes(curSize), Megabytes(totalSize));
    }

    private static string Megabytes(long bytes) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.00}MB", bytes / BytesPerMegabyte);

    private void OnZipDownloadFailed(CommandUrl url, int errorCode, string errorMsg)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "download zip file: {0}, failed: {1}, {2}", url.getUrlString(), errorCode, errorMsg));
        _curRequest = null;
        _downloadCommand = null;
        _processing = false;
        onDownloadFileFailed?.Invoke(errorCode, errorMsg);
    }

    private void OnZipDownloaded(DownloadFileInfo fileInfo, string path)
    {
        _curRequest = null;
        _downloadCommand = null;
        onDownloadFileSucc?.Invoke();
        SetUpdateStep(UPDATE_COPY_UNZIP_CONTENT);
        UnzipProgress = 0;
        var threads = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);
        if (threads == null)
        {
            OnZipExtracted(fileInfo, path, CommandConst.EXTRA_EXCEPTION, "no ThreadManager");
            return;
        }

        threads.AddExtraZipEvent(path, SaveRoot, (code, message) => OnZipExtracted(fileInfo, path, code, message), OnZipExtractProgress);
        onStartExtraZip?.Invoke(path);
    }

    private void OnZipExtractProgress(float progress)
    {
        UnzipProgress = progress * 100f;
        onExtraProgressChange?.Invoke(UnzipProgress);
    }

    private void OnZipExtracted(DownloadFileInfo fileInfo, string path, int errorCode, string errorMsg)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "extra end zip file: {0}, succ: {1}, {2}", SaveRoot, errorCode, errorMsg));
        onExtraEnd?.Invoke(errorCode, errorMsg);
        if (errorCode != CommandConst.COMMAND_SUCCEED)
        {
            _processing = false;
            return;
        }

        SetFinishedUpdateStep();
        _downloadFlist = ReadDownloadList();
        _downloadedFiles[fileInfo.file] = true;
        if (_downloadProgress < _downloadCount)
        {
            DownloadZip();
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("could not delete the extracted archive " + path + ": " + e.Message);
        }

        UpdateFinished();
    }

    private AppVersion? ReadDownloadList()
    {
        var path = GetFullpathInUpd(DownloadFlist);
        try
        {
            return VersionFile.ReadDownloadList(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("download list " + path + " unreadable: " + e.Message + "; no relaunch requested");
            return null;
        }
    }

    private void UpdateFinished()
    {
        _processing = false;
        if (!AppConst.isInReview && _serverVersionInfo != null)
        {
            SaveVersionToFile(_serverVersionInfo.ResVersion);
            LoadLocalVersion();
            if (_downloadFlist is { NeedRelaunch: > 0 })
            {
                RelaunchPending = true;
                onUpdateFinished?.Invoke();
                Frame.SceneMgr.GetInstance()?.RelaunchGame();
                return;
            }
        }

        onUpdateFinished?.Invoke();
    }

    private static void TryDeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("could not delete " + folder + ": " + e.Message);
        }
    }
}
