using Shell.Frame;
using Shell.PlatformServices;
using Shell.Update;
using Shell.World;

namespace Shell.ScriptBridge;

/// <summary>
/// Values shared by the shell and the scripts: identifiers for error reports, touch thresholds,
/// application facts and mode flags. They live for the process, so a relaunch keeps what scripts set.
/// </summary>
[LuaApi]
public static class HostToLua
{
    private static int _showNoticeTime;

    // One place for the starting values, used at first touch and again when tests start afresh.
    static HostToLua()
    {
        RestoreDefaults();
        ProcessState.OnReset(RestoreDefaults);
    }

    /// <summary>How far a touch moves before it counts as a move.</summary>
    public static float MoveMagnitude
    {
        get => TouchThresholds.MoveMagnitude;
        set => TouchThresholds.MoveMagnitude = value;
    }

    /// <summary>The touch controller's time threshold in milliseconds.</summary>
    public static double TimeGap
    {
        get => TouchThresholds.TimeGap;
        set => TouchThresholds.TimeGap = value;
    }

    /// <summary>The player's id for error reports; -1 until the scripts set it.</summary>
    public static int UserId { get; set; }

    /// <summary>The server's id for error reports; -1 until the scripts set it.</summary>
    public static int ServerId { get; set; }

    /// <summary>Seconds between two error reports.</summary>
    public static int ReportGap { get; set; }

    /// <summary>The second stage's check address, set by the first stage's address reader; null before it runs.</summary>
    public static CommandUrl? SecondCheckVersionUrl
    {
        get => UpdateAddresses.SecondCheckVersionUrl;
        set => UpdateAddresses.SecondCheckVersionUrl = value;
    }

    /// <summary>The same as <see cref="SecondCheckVersionUrl"/>.</summary>
    public static CommandUrl? GetSecondCheckVersionUrl() => SecondCheckVersionUrl;

    /// <summary>The first stage's resource version when its updater is registered, otherwise 1.</summary>
    public static int GetAppVersion() =>
        AppFacade.Instance.GetManager<UpdateManager>(ManagerName.Update)?.GetAppVersion() ?? 1;

    /// <summary>Where a new build of the application is downloaded from, as the first stage's server named it; "" before it answered or without an updater.</summary>
    public static string getDownloadUpdateAppUrl() =>
        AppFacade.Instance.GetManager<UpdateManager>(ManagerName.Update)?.getDownloadUpdateAppUrl() ?? string.Empty;

    public static string PackageName => AppConst.PackageName;

    public static string RealPackageName => AppConst.RealPackageName;

    public static string GetVersionName => PlatformUtils.GetVersionName();

    public static string GetVersionCode => PlatformUtils.GetVersionCode();

    public static string GetAdid => PlatformUtils.GetAdid();

    public static bool IsLiuHai => PlatformUtils.isLiuhai();

    public static bool LuaCheckInReview => AppConst.isInReview;

    public static bool UpdateMode => true;

    public static bool TestServerMode => false;

    public static bool DebugUpdateServerMode => false;

    public static bool MergeServerMode => false;

    public static int GetShowNoticeTime() => _showNoticeTime;

    public static void SetShowNoticeTime(int showTime) => _showNoticeTime = showTime;

    public static bool IsAppleSigninAvalible() => PlatformUtils.AppleSinginAvaliable();

    public static bool ConfirmDownloadMode() => AppConst.ConfirmDownload;

    public static bool DownloadInAppMode() => true;

    public static bool IsArabicNoticeEnable() => true;

    public static bool IsCsReportError() => true;

    public static int AndroidPlatform() => 1;

    private static void RestoreDefaults()
    {
        UserId = -1;
        ServerId = -1;
        ReportGap = 60;
        _showNoticeTime = -1;
    }
}
