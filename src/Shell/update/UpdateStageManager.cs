using Shell.Frame;
using Shell.Transfer;

namespace Shell.Update;

/// <summary>
/// What both update stages share: the stage's controller, the progress the cover shows, the finished flag,
/// and the controller hooks that only feed those or open the stage's retry dialog.
/// </summary>
public abstract class UpdateStageManager : Manager
{
    /// <summary>Last extraction progress reported by the controller, 0 to 100.</summary>
    public float UnzipProgress { get; private set; }

    /// <summary>The stage's controller; null once the manager is destroyed.</summary>
    public BaseUpdateCtrl? UpdateCtrl { get; private set; }

    /// <summary>The controller reported the end of the stage.</summary>
    protected bool UpdaterFinished { get; set; }

    /// <summary>Size in bytes of the archive being downloaded.</summary>
    protected long DownloadTotalFileSize { get; set; }

    /// <summary>Download progress of the current archive in percent.</summary>
    public float GetDownloadProgress() => UpdateCtrl?.GetDownloadProgress() ?? 0f;

    /// <summary>The cover's download line under the text key <paramref name="textKey"/>.</summary>
    protected string FormatDownload(string textKey) => DownloadText.Format(DownloadTotalFileSize, GetDownloadProgress(), textKey);

    /// <summary>
    /// Adds the shared hooks to <paramref name="ctrl"/> (after the stage's own, so those run first), starts it
    /// on <paramref name="downloadKey"/> and makes it the stage's controller.
    /// </summary>
    protected void Attach(BaseUpdateCtrl ctrl, string downloadKey, string unzipEndEvent)
    {
        ArgumentNullException.ThrowIfNull(ctrl);
        DownloadTotalFileSize = 0;
        ctrl.onDownloadFileFailed += ShowNetworkErrorTip;
        ctrl.onDownloadProgressChange += (_, total) => DownloadTotalFileSize = total;
        ctrl.onExtraEnd += (code, msg) =>
        {
            if (code != CommandConst.COMMAND_SUCCEED)
            {
                ShowNetworkErrorTip(code, msg);
                return;
            }

            UpdateHost.Track(unzipEndEvent);
        };
        ctrl.onExtraProgressChange += p => UnzipProgress = p;
        ctrl.Init(downloadKey);
        UpdateCtrl = ctrl;
    }

    protected override void OnDestroy()
    {
        UpdaterFinished = false;
        UpdateCtrl?.OnDestroy();
        UpdateCtrl = null;
    }

    /// <summary>Offers the stage's retry dialog for a failure with <paramref name="errorCode"/>.</summary>
    protected abstract void ShowNetworkErrorTip(int errorCode, string errorMsg);
}
