using Engine.Logging;
using Engine.Storage;
using Shell.Frame;
using Shell.PlatformServices;

namespace Shell.Update;

/// <summary>
/// Runs the second update stage at launch, after the first has finished, for players who already hold
/// second-stage content or come from an older release's update folder. It never asks before downloading,
/// and its retry restarts only this stage on the same cover screen. Registered as "SecondUpdate".
/// </summary>
public sealed class SecondUpdateManager : UpdateStageManager
{
    /// <summary>Added to the controller's error codes in the retry dialog, so players and support can tell the stages apart.</summary>
    public const int ErrorCodeOffset = 10000;

    /// <summary>The second-stage controller's local version; 0 without a controller.</summary>
    public int VersionInUpd => UpdateCtrl?.VersionInUpd ?? 0;

    /// <summary>Loads the local version.</summary>
    public void StartCheck()
    {
        UpdateCtrl?.StartCheck();
        UpdateHost.Track(TrackConst.AfSecondUpdateStartEvent);
    }

    /// <summary>
    /// Starts the stage: checks the server when the player holds second-stage content (or an older release's
    /// content), otherwise finishes at once without contacting the server.
    /// </summary>
    public void RetrieveUpdateInfoFromServer()
    {
        AppConst.CurLaunchStep = LaunchStep.SecondCheckVersion;
        var legacyFolder = Path.Combine(StorageLayout.DataFolder, UpdateLayout.LEGACY_FOLDER);
        var legacyVersion = ReadLegacyVersion(Path.Combine(legacyFolder, UpdateLayout.LEGACY_FLIST));
        if (legacyVersion > VersionFile.PackageVersion)
        {
            PlayerPrefs.SetInt(UpdatePreferenceKeys.OLD_APK_UPD_VERSION, legacyVersion);
            PlayerPrefs.Save();
        }
        else
        {
            legacyVersion = PlayerPrefs.GetInt(UpdatePreferenceKeys.OLD_APK_UPD_VERSION, 0);
        }

        if (Directory.Exists(legacyFolder))
        {
            try
            {
                Directory.Delete(legacyFolder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("could not delete the legacy update folder " + legacyFolder + ": " + e.Message);
            }
        }

        if (UpdateCtrl != null && (legacyVersion > VersionFile.PackageVersion || UpdateCtrl.VersionInUpd > VersionFile.PackageVersion))
        {
            UpdateCtrl.CheckVersionUrl = UpdateAddresses.SecondCheckVersionUrl ?? AppConst.SecondCheckVersionUrl;
            facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, UpdateStep.ConnectServer);
            UpdateCtrl.RetrieveUpdateInfoFromServer();
            return;
        }

        UpdaterFinished = true;
    }

    /// <summary>The stage has finished (and asks for no relaunch), or was skipped.</summary>
    public bool hasUpdaterFinished() => UpdaterFinished && UpdateCtrl?.RelaunchPending != true;

    /// <summary>The cover's download line.</summary>
    public string GetDownloadStr() => FormatDownload("Download_Extra_Resource_Files");

    /// <summary>Empties the second save root and records <paramref name="version"/> in it.</summary>
    public void ClearSaveRootAndSaveFlist(int version)
    {
        UpdateCtrl?.ClearSaveRoot();
        UpdateCtrl?.SaveFlistVersion(version);
    }

    protected override void Awake()
    {
        var ctrl = new BaseUpdateCtrl(isUpdate: false)
        {
            Flist = UpdateLayout.SECOND_FLIST,
            DownloadFlist = UpdateLayout.SECOND_DOWNLOAD_FLIST,
            UpdateStepKey = UpdatePreferenceKeys.SECOND_UPDATE_STEP_KEY,
            SaveRoot = StorageLayout.SecondUpdateFolder,
            CheckVersionUrl = UpdateAddresses.SecondCheckVersionUrl ?? AppConst.SecondCheckVersionUrl,
        };
        ctrl.onLoadLocalVersion += () => UpdateHost.Track(TrackConst.AfSecondLoadLocalVersionStartEvent);
        ctrl.onRetrieveUpdateInfoFromServer += () => UpdateHost.Track(TrackConst.AfSecondCheckVersionStartEvent);
        ctrl.onRetrieveUpdateInfoFailed += (code, msg) =>
        {
            UpdateHost.Track(TrackConst.AfSecondCheckVersionFailEvent);
            ShowNetworkErrorTip(code, msg);
        };
        ctrl.onRetrieveUpdateInfoSucceed += _ => UpdateHost.Track(TrackConst.AfSecondCheckVersionEndEvent);
        ctrl.onStartDownload += (fileInfo, _, _) =>
        {
            DownloadTotalFileSize = fileInfo.size;
            AppConst.CurLaunchStep = LaunchStep.SecondDownload;
            facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, UpdateStep.DownloadRes);
            UpdateHost.Track(TrackConst.AfSecondUpdateDownloadStartEvent);
        };
        ctrl.onDownloadFileSucc += () =>
        {
            facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, UpdateStep.ExtraRes);
            UpdateHost.Track(TrackConst.AfSecondUpdateDownloadEndEvent);
        };
        ctrl.onStartExtraZip += _ =>
        {
            AppConst.CurLaunchStep = LaunchStep.SecondExtraRes;
            UpdateHost.Track(TrackConst.AfSecondUnzipStartEvent);
        };
        ctrl.onUpdateFinished += () =>
        {
            UpdateHost.Track(TrackConst.AfSecondUpdateEndEvent);
            AppConst.CurLaunchStep = LaunchStep.SecondFinished;
            UpdaterFinished = true;
        };
        Attach(ctrl, UpdateLayout.SECOND_DOWNLOAD_KEY, TrackConst.AfSecondUnzipEndEvent);
    }

    private static int ReadLegacyVersion(string path)
    {
        try
        {
            return VersionFile.ReadVersion(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("legacy version file " + path + " unreadable: " + e.Message);
            return VersionFile.PackageVersion;
        }
    }

    // The retry restarts only this stage, on the same cover: "ResetAssetBundleDownload" tells the cover to start it again.
    protected override void ShowNetworkErrorTip(int errorCode, string errorMsg)
    {
        facade.SendMessageCommand(NotiConst.UPDATE_COVERSCENE_STEP, UpdateStep.ConnectServer);
        facade.SendMessageCommand(NotiConst.SHOW_NETWORK_ERROR,
            new NetworkErrorRequest(() => facade.SendMessageCommand(NotiConst.RESET_ASSETBUNDLE_DOWNLOAD), errorCode + ErrorCodeOffset, errorMsg));
    }
}
