using System.Globalization;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Shell.Frame;
using Shell.Transfer;
using Shell.Utilities;

namespace Shell.Update;

/// <summary>
/// The update controller of one stage: loads the stage's local version, asks the update server what to
/// fetch, downloads the listed archives one after another (each checked by MD5), extracts them into the
/// save root and records the new version. With a publisher key in the settings, an answer is believed only
/// where its signed release statement covers it (<see cref="UpdateAuthenticator"/>). It keeps the
/// script-facing surface and hands the work to the classes beside it: <see cref="UpdateAnswer"/> reads
/// answers, <see cref="ArchiveDownloadCycle"/> runs the downloads and extractions, and
/// <see cref="StageVersionRecord"/> keeps the version file. It shows nothing itself: every visible reaction
/// belongs to the subscribers of its events. Main thread only.
/// </summary>
[LuaApi]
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
    private readonly StageVersionRecord _version = new();
    private readonly ArchiveDownloadCycle _cycle;
    private ServerVersionInfo? _serverVersionInfo;
    private TrustedRelease? _trusted;
    private int _updateStep;
    private string _downloadUrl = string.Empty;
    private bool _isConfirmNeed;
    private bool _processing;

    /// <summary>Creates a controller; <paramref name="isUpdate"/> is true for the first stage only.</summary>
    public BaseUpdateCtrl(bool isUpdate)
    {
        _isUpdate = isUpdate;
        _cycle = new ArchiveDownloadCycle(this);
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
    public IReadOnlyList<DownloadFileInfo> FilesToDownload => _cycle.Files;

    /// <summary>The save root's version as last loaded.</summary>
    public int VersionInUpd => _version.Version;

    /// <summary>Progress of the current extraction, 0 to 100.</summary>
    public float UnzipProgress => _cycle.UnzipProgress;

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
        _cycle.Reset(UpdateLayout.TmpSaveRoot(StorageLayout.DataFolder, downloadKey));
        _version.Path = GetFullpathInUpd(Flist);
        _updateStep = PlayerPrefs.GetInt(UpdateStepKey, UPDATE_FINISHED);
        _serverVersionInfo = null;
    }

    /// <summary>Cleans what an earlier run left behind and loads the local version.</summary>
    public void StartCheck()
    {
        if (_isUpdate && !File.Exists(_version.Path) && Directory.Exists(SaveRoot))
        {
            // Files without a version file are the remains of an interrupted first install: start clean.
            Debug.LogWarning("StartCheck: no version file, clearing " + SaveRoot);
            TryDeleteFolder(SaveRoot);
            _cycle.ForgetExtracted();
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
        if (!Reachability.NetAvailable)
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
        command.addParam("resversion", _version.Version.ToString(CultureInfo.InvariantCulture));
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
        _cycle.ForgetExtracted();
    }

    /// <summary>Writes the version when it is above the loaded one, then reloads it.</summary>
    public void SaveFlistVersion(int version)
    {
        _version.Save(version);
        LoadLocalVersion();
    }

    /// <summary>The save root combined with a relative path.</summary>
    public string GetFullpathInUpd(string relativePath) => Path.Combine(SaveRoot, relativePath);

    /// <summary>Download progress of the current archive in percent; 0 while its size is unknown.</summary>
    public float GetDownloadProgress() => _cycle.Progress;

    /// <summary>Stops the running download so that it fails instead of retrying; false when none runs.</summary>
    public bool PauseDownload() => _cycle.Pause();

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
        _cycle.ForgetDownloadList();
        RelaunchPending = false;
        if (_version.Version < info.ResVersion && !AppConst.isInReview)
        {
            if (info.resources == null && _trusted == null)
            {
                RetrieveUpdateInfoFailed(CommandConst.JSON_ERROR, "malformed answer: a newer version without \"resources\"");
                return;
            }

            if (_cycle.Start(_trusted?.Archives ?? info.resources!, _trusted, _downloadUrl, _isConfirmNeed))
            {
                return;
            }
        }

        UpdateFinished();
    }

    /// <summary>Whether this is the first stage's controller, which alone asks before downloading.</summary>
    internal bool IsFirstStage => _isUpdate;

    internal void CycleFailed() => _processing = false;

    internal void CycleFinished() => UpdateFinished();

    internal void RaiseTryShowDownloadConfirm(Action ok, Action cancel, string tip) => onTryShowDownloadConfirm?.Invoke(ok, cancel, tip);

    internal void RaiseStartDownload(DownloadFileInfo fileInfo, int index, int count) => onStartDownload?.Invoke(fileInfo, index, count);

    internal void RaiseDownloadFileFailed(int errorCode, string errorMsg) => onDownloadFileFailed?.Invoke(errorCode, errorMsg);

    internal void RaiseDownloadFileSucc() => onDownloadFileSucc?.Invoke();

    internal void RaiseDownloadProgress(long curSize, long totalSize, string curText, string totalText)
    {
        onDownloadProgressChange?.Invoke(curSize, totalSize);
        onDownloadProgressChangeString?.Invoke(curText, totalText);
    }

    internal void RaiseStartExtraZip(string path) => onStartExtraZip?.Invoke(path);

    internal void RaiseExtraProgress(float progress) => onExtraProgressChange?.Invoke(progress);

    internal void RaiseExtraEnd(int errorCode, string errorMsg) => onExtraEnd?.Invoke(errorCode, errorMsg);

    // Reads an answer and takes over its download host and flags; raises the failure event and returns null when it cannot be used.
    private ServerVersionInfo? TryReadAnswer(string response)
    {
        var answer = UpdateAnswer.Parse(response, out var failure);
        if (answer == null)
        {
            RetrieveUpdateInfoFailed(CommandConst.JSON_ERROR, failure);
            return null;
        }

        var releaseKey = UpdatePreferenceKeys.AcceptedRelease(UpdateStepKey);
        var accepted = long.TryParse(PlayerPrefs.GetString(releaseKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out var stored) ? stored : 0;
        if (UpdateAuthenticator.Check(answer, DownloadFlist, _version.Version, accepted, new DateTimeOffset(Shell.Utilities.TimeUtils.UtcNow()), out var trusted) is { } problem)
        {
            Debug.LogError("update answer refused: " + problem);
            RetrieveUpdateInfoFailed(UpdateRefusal.UNTRUSTED_ANSWER, "untrusted answer: " + problem);
            return null;
        }

        _trusted = trusted;
        if (trusted != null)
        {
            PlayerPrefs.SetString(releaseKey, trusted.Statement.Release.ToString(CultureInfo.InvariantCulture));
            PlayerPrefs.Save();
        }

        _downloadUrl = answer.Host;
        if (answer.ShowPrompt == 1)
        {
            _isConfirmNeed = true;
            AppConst.ConfirmDownload = true;
        }

        switch (answer.InReview)
        {
            case 1:
                AppConst.isInReview = true;
                break;
            case 0:
                AppConst.isInReview = false;
                break;
        }

        return answer.Info;
    }

    private void RetrieveUpdateInfoSucceed(string response)
    {
        if (string.IsNullOrEmpty(response))
        {
            RetrieveUpdateInfoFailed(-1, "wrong response");
            return;
        }

        onRetrieveUpdateInfoSucceed?.Invoke(response);
        if (TryReadAnswer(response) is not { } info)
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
        _version.Load();
        onLoadLocalVersion?.Invoke();
    }

    private void UpdateFinished()
    {
        _processing = false;
        if (!AppConst.isInReview && _serverVersionInfo != null)
        {
            _version.Save(_serverVersionInfo.ResVersion);
            LoadLocalVersion();
            if (_cycle.DownloadList is { NeedRelaunch: > 0 })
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
