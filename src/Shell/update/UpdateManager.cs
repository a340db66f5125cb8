using System.Globalization;
using System.Text.Json;
using Engine.Logging;
using Shell.Frame;
using Shell.PlatformServices;
using Shell.Transfer;
using Shell.Utilities;

namespace Shell.Update;

/// <summary>
/// Runs the first update stage at launch: owns the first-stage controller, reads the update address from
/// the optional encrypted address file, shows the cover screen, turns the controller's events into launch
/// steps, cover steps and tracking events, and offers a retry dialog on every failure. Registered as "UpdateManager".
/// </summary>
public sealed class UpdateManager : UpdateStageManager
{
    /// <summary>Stored-preference key of the first stage's update step.</summary>
    public const string UPDATE_STEP_KEY = UpdatePreferenceKeys.UPDATE_STEP_KEY;

    private bool _updateInfoRetrieved;
    /// <summary><see cref="StartCheckEnd"/> has run; the cover screen waits for it.</summary>
    public bool UpdateCheckEnd { get; private set; }

    /// <summary>Cleans up after an earlier run and loads the local version.</summary>
    public void StartCheck()
    {
        UpdateCtrl?.StartCheck();
        UpdateHost.Track(TrackConst.AfLuaUpdateStartEvent);
    }

    /// <summary>Reads the address file and shows the cover screen, which then starts the check.</summary>
    public void StartCheckEnd()
    {
        UpdateCheckEnd = true;
        Debug.LogWarning("showLaunchScene start");
        ReadConfigData();
        EnterCover();
    }

    /// <summary>Starts the server check; called by the cover screen.</summary>
    public void TryCheckAppRes()
    {
        facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, UpdateStep.ConnectServer);
        UpdateCtrl?.RetrieveUpdateInfoFromServer();
    }

    /// <summary>The server has answered and the stage has finished (and asks for no relaunch).</summary>
    public bool hasUpdaterFinished() => _updateInfoRetrieved && UpdaterFinished && UpdateCtrl?.RelaunchPending != true;

    /// <summary>The first stage's resource version; 0 without a controller.</summary>
    public int GetAppVersion() => UpdateCtrl?.VersionInUpd ?? 0;

    /// <summary>The last answer's address of a newer application package, or "".</summary>
    public string getDownloadUpdateAppUrl() => UpdateCtrl?.VersionInfo is { updateurl.Length: > 0 } info ? info.updateurl : string.Empty;

    /// <summary>The cover's download line.</summary>
    public string GetDownloadStr() => FormatDownload("Download_Resource_Files");

    /// <summary>
    /// Reads the update addresses: the built-in ones, replaced by those of the encrypted address file that
    /// a first-stage archive may bring. A file that cannot be used leaves both built-in addresses.
    /// </summary>
    public void ReadConfigData()
    {
        var path = Path.Combine(StorageLayout.FirstUpdateFolder, UpdateLayout.CONFIG_FOLDER, AppConst.UrlConfig);
        Debug.Log("ReadConfigData " + path);
        var checkUrl = AppConst.CheckVersionUrl;
        var secondUrl = AppConst.SecondCheckVersionUrl;
        if (File.Exists(path))
        {
            var text = EncryptUtil.DecryptFile(path, AppConst.EncryptKey);
            if (string.IsNullOrEmpty(text))
            {
                Debug.LogError("ReadConfigData: " + path + " does not decrypt; keeping the built-in addresses");
            }
            else
            {
                try
                {
                    (checkUrl, secondUrl) = ParseAddresses(text, checkUrl, secondUrl);
                }
                catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
                {
                    Debug.LogError("ReadConfigData: " + path + " is malformed (" + e.Message + "); keeping the built-in addresses");
                    checkUrl = AppConst.CheckVersionUrl;
                    secondUrl = AppConst.SecondCheckVersionUrl;
                }
            }
        }

        if (UpdateCtrl != null)
        {
            UpdateCtrl.CheckVersionUrl = checkUrl;
        }

        UpdateAddresses.SecondCheckVersionUrl = secondUrl;
    }

    protected override void Awake() => InitUpdateCtrl();

    // Both first-stage keys replace the first address; a non-empty second-stage domain with its IP form
    // (which must be present) replaces the second. A key missing where it is required throws.
    private static (CommandUrl Check, CommandUrl Second) ParseAddresses(string text, CommandUrl check, CommandUrl second)
    {
        using var document = JsonDocument.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidOperationException("the address file is not a JSON object");
        }

        if (root.TryGetProperty("CheckVersionUrlDomain", out var domain) && root.TryGetProperty("CheckVersionUrlIP", out var ip))
        {
            check = new CommandUrl(domain.GetString(), ip.GetString());
        }

        if (root.TryGetProperty("SecondCheckVersionUrlDomain", out var secondDomain) && !string.IsNullOrEmpty(secondDomain.GetString()))
        {
            second = new CommandUrl(secondDomain.GetString(), root.GetProperty("SecondCheckVersionUrlIP").GetString());
        }

        return (check, second);
    }

    private void InitUpdateCtrl()
    {
        var ctrl = new BaseUpdateCtrl(isUpdate: true)
        {
            Flist = UpdateLayout.FIRST_FLIST,
            DownloadFlist = UpdateLayout.FIRST_DOWNLOAD_FLIST,
            UpdateStepKey = UPDATE_STEP_KEY,
            SaveRoot = StorageLayout.FirstUpdateFolder,
        };
        ctrl.onLoadLocalVersion += () => UpdateHost.Track(TrackConst.AfLuaLoadLocalVersionStartEvent);
        ctrl.onRetrieveUpdateInfoFromServer += () =>
        {
            AppConst.CurLaunchStep = LaunchStep.UpdateCheckVersion;
            UpdateHost.Track(TrackConst.AfLuaCheckVersionStartEvent);
        };
        ctrl.onRetrieveUpdateInfoFailed += (code, msg) =>
        {
            Debug.Log("onRetrieveUpdateInfoFailed " + code + " " + msg);
            UpdateHost.Track(TrackConst.AfLuaCheckVersionFailEvent);
            ShowNetworkErrorTip(code, msg);
        };
        ctrl.onRetrieveUpdateInfoSucceed += response =>
        {
            Debug.Log("OnRetrieveUpdateInfoSucceed " + response);
            UpdateHost.Track(TrackConst.AfLuaCheckVersionEndEvent);
            _updateInfoRetrieved = true;
        };
        ctrl.onTryShowDownloadConfirm += (ok, cancel, tip) => facade.SendMessageCommand(NotiConst.SHOW_DOWNLOAD_CONFIRM, new DownloadConfirmRequest(ok, cancel, tip));
        ctrl.onStartDownload += (fileInfo, _, _) =>
        {
            AppConst.CurLaunchStep = LaunchStep.UpdateDownload;
            Debug.Log("OnStartDownload " + fileInfo.file);
            DownloadTotalFileSize = fileInfo.size;
            facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, UpdateStep.UpdateLua);
            UpdateHost.Track(TrackConst.AfLuaUpdateDownloadStartEvent);
        };
        ctrl.onDownloadFileSucc += () =>
        {
            Debug.Log("OnDownloadFileSucc");
            facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, UpdateStep.ExtraLua);
            UpdateHost.Track(TrackConst.AfLuaUpdateDownloadEndEvent);
        };
        ctrl.onStartExtraZip += zipPath =>
        {
            Debug.Log("OnStartExtraZip " + zipPath);
            AppConst.CurLaunchStep = LaunchStep.UpdateExtraRes;
            UpdateHost.Track(TrackConst.AfLuaUnzipStartEvent);
        };
        ctrl.onExtraEnd += (code, _) => Debug.Log("OnExtraEnd " + code);
        ctrl.onUpdateFinished += () =>
        {
            Debug.Log("OnUpdateFinished");
            AppConst.CurLaunchStep = LaunchStep.UpdateFinished;
            UpdateHost.Track(TrackConst.AfLuaUpdateEndEvent);
            UpdaterFinished = true;
        };
        Attach(ctrl, UpdateLayout.FIRST_DOWNLOAD_KEY, TrackConst.AfLuaUnzipEndEvent);
    }

    private void EnterCover()
    {
        facade.SendMessageCommand(NotiConst.SHOW_COVER_LAYER, null);
        AppConst.CurLaunchStep = LaunchStep.EnterCover;
    }

    // The retry repeats the whole first stage: reload the local version, re-read the addresses, new cover.
    protected override void ShowNetworkErrorTip(int errorCode, string errorMsg)
    {
        facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, UpdateStep.ConnectServer);
        facade.SendMessageCommand(NotiConst.SHOW_NETWORK_ERROR, new NetworkErrorRequest(() =>
        {
            StartCheck();
            StartCheckEnd();
        }, errorCode, errorMsg));
    }
}
