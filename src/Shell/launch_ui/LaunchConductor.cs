using Shell.Frame;
using Shell.PlatformServices;
using Shell.Update;

namespace Shell.LaunchUi;

/// <summary>
/// Conducts the launch behind the cover, one step per frame: once the first-stage updater has shown the
/// cover it starts the first stage, once that has finished the second, and once both have finished it
/// asks for the hand-over to the scripts ("HandOver"), once. Each start moves the cover to its step.
/// A retry of the first stage brings a new cover and so a new conductor; the second stage's retry starts
/// that stage again through <see cref="resetAssetBundleStep"/>.
/// </summary>
public sealed class LaunchConductor
{
    private readonly Action<UpdateStep> _moveTo;
    private bool _hasEnterApp;
    private bool _hasStartedUpdate;
    private bool _hasStartedUpdateAsset;

    /// <summary>Conducts the two updaters (either may be missing); <paramref name="moveTo"/> moves the cover to a step.</summary>
    public LaunchConductor(UpdateManager? first, SecondUpdateManager? second, Action<UpdateStep> moveTo)
    {
        First = first;
        Second = second;
        _moveTo = moveTo;
    }

    /// <summary>The first-stage updater.</summary>
    public UpdateManager? First { get; }

    /// <summary>The second-stage updater.</summary>
    public SecondUpdateManager? Second { get; }

    /// <summary>The first stage has been started.</summary>
    public bool HasStartedUpdate => _hasStartedUpdate;

    /// <summary>The second stage has been started (and not reset for its retry since).</summary>
    public bool HasStartedUpdateAsset => _hasStartedUpdateAsset;

    /// <summary>The hand-over has been asked for.</summary>
    public bool HasEnterApp => _hasEnterApp;

    /// <summary>Lets the second stage start again on the next step (its retry).</summary>
    public void resetAssetBundleStep() => _hasStartedUpdateAsset = false;

    /// <summary>One frame of the launch: start what is due, then hand over when both stages have finished.</summary>
    public void Step()
    {
        if (First == null || !First.UpdateCheckEnd)
        {
            return;
        }

        if (!_hasStartedUpdate)
        {
            // The launch queries the device identifier here; its answer is not needed by the launch itself.
            PlatformUtils.GetAdid();
            _hasStartedUpdate = true;
            _moveTo(UpdateStep.ExtraAppLua);
            First.TryCheckAppRes();
        }
        else if (First.hasUpdaterFinished() && !_hasStartedUpdateAsset)
        {
            _hasStartedUpdateAsset = true;
            _moveTo(UpdateStep.DownloadRes);
            Second?.RetrieveUpdateInfoFromServer();
        }

        if (!_hasEnterApp && First.hasUpdaterFinished() && (Second == null || Second.hasUpdaterFinished()))
        {
            _hasEnterApp = true;
            AppFacade.Instance.SendMessageCommand(NotiConst.HAND_OVER, null);
        }
    }
}
