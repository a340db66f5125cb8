namespace Shell.Frame;

/// <summary>The names of facade messages.</summary>
[LuaApi]
public static class NotiConst
{
    public const string START_UP = "StartUp";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";

    /// <summary>Sent by the updaters with a cover step number as body.</summary>
    public const string UPDATE_COVERSCENE_STEP = "UpdateCoverSceneStep";

    /// <summary>Sent by the second stage's retry, no body.</summary>
    public const string RESET_ASSETBUNDLE_DOWNLOAD = "ResetAssetBundleDownload";

    public const string PURCHASE_NOT_INITIALIZED = "PURCHASE_NOT_INITIALIZED";
    public const string PURCHASE_INIT_INPROGRESS = "PURCHASE_INIT_INPROGRESS";
    public const string PURCHASE_INIT_FINISHED = "PURCHASE_INIT_FINISHED";

    /// <summary>Sent on every assignment of the launch step, no body.</summary>
    public const string UPDATE_LAUNCH_STEP = "UPDATE_LAUNCH_STEP";

    // The update stages and the cover sit below the screens and the boot that act on these, so they ask
    // through the facade instead of naming them.

    /// <summary>Sent by the first stage when the cover screen is to be shown (again), no body.</summary>
    public const string SHOW_COVER_LAYER = "ShowCoverLayer";

    /// <summary>Sent by the first stage to ask before a download; the body is the stage's download confirmation request.</summary>
    public const string SHOW_DOWNLOAD_CONFIRM = "ShowDownloadConfirm";

    /// <summary>Sent by either stage after a failure; the body is the stage's network-error request with its retry.</summary>
    public const string SHOW_NETWORK_ERROR = "ShowNetworkError";

    /// <summary>Sent by the cover once both stages have finished, no body: the boot hands over to the scripts.</summary>
    public const string HAND_OVER = "HandOver";
}
