namespace Shell.Update;

/// <summary>The cover steps the update stages report, carried as the body of "UpdateCoverSceneStep".</summary>
public enum UpdateStep
{
    NOSTART = 0,
    ExtraAppLua = 1,
    ConnectServer = 2,
    UpdateLua = 3,
    ExtraLua = 4,
    ExtraAppRes = 5,
    DownloadRes = 6,
    ExtraRes = 7,
}
