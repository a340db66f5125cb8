namespace Shell.Frame;

/// <summary>How far the launch has come; shown in the version line and sent to the cover screen.</summary>
[LuaApi]
public enum LaunchStep
{
    None = 0,
    CleanLast = 1,
    CheckObb = 2,
    EnterCover = 3,
    UpdateCheckVersion = 4,
    UpdateDownload = 5,
    UpdateExtraRes = 6,
    UpdateFinished = 7,
    SecondCheckVersion = 8,
    SecondDownload = 9,
    SecondExtraRes = 10,
    SecondFinished = 11,
    EnterLua = 12,
}
