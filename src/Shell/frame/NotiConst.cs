namespace Shell.Frame;

/// <summary>The names of facade messages.</summary>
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
}
