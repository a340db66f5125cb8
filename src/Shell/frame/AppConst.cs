using Engine.Platform;

namespace Shell.Frame;

/// <summary>The shell's fixed values, its process-wide launch variables, and values computed from both.</summary>
[LuaApi]
public static class AppConst
{
    public const bool TestServerMode = false;
    public const bool DebugUpdateServerMode = false;

    /// <summary>Timer tick in seconds.</summary>
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;

    /// <summary>Frame rate while the launch screens run.</summary>
    public const int CoverFrameRate = 30;

    /// <summary>Product folder name; lower-cased it names the data folder.</summary>
    public const string AppName = "KQ";
    public const string LuaTempDir = "Lua/";
    public const string ExtName = ".assetpak";
    public const string AssetDir = "StreamingAssets";
    public const string OrignalAssetsRoot = "Assets/KQ/Res/";
    public const string OrignalSecondAssetsRoot = "Assets/KQ/Res/SecondRes/";
    public const string OrignalAssetsRootOld = "Assets/KQ/Resources/";
    public const bool UseObb = false;
    public const bool DevelopMode = false;
    public const bool MergeMode = false;
    public const bool DownloadInApp = true;
    public const int androidPlatform = 1;
    public const bool UpdateMode = true;

    /// <summary>File name of the encrypted update-address configuration.</summary>
    public const string UrlConfig = "UrlConfig";

    /// <summary>File name of the encrypted error-report address configuration.</summary>
    public const string ReportErrorUrlConfig = "ReportUrlConfig";

    /// <summary>The fixed game identifier sent to the servers.</summary>
    public const string PackageName = "com.zorvan.change";

    /// <summary>Paths of the update server's operations, after the base addresses.</summary>
    public const string CheckVersionPath = "updatyen/zs/resource.php";
    public const string SecondCheckVersionPath = "updatyen/zs/staticresource.php";
    public const string ReportErrorPath = "updatyen/zs/saverror2.php";

    private static LaunchStep _curStep;
    private static string? _luaDir;
    private static string? _bindingDir;

    /// <summary>The server says this build is under store review; no update downloads while set.</summary>
    public static bool isInReview { get; set; }

    /// <summary>When false a download on a carrier network asks the player first.</summary>
    public static bool useMobileData { get; set; } = true;

    /// <summary>The server asked for a download prompt.</summary>
    public static bool ConfirmDownload { get; set; }

    public static int UpdVersion { get; set; } = 1;

    public static int SecondVersion { get; set; } = 1;

    public static int ObbVersion { get; set; } = 1;

    public static string UserId { get; set; } = string.Empty;

    /// <summary>Development Lua folder.</summary>
    public static string luaDir
    {
        get => _luaDir ?? FrameworkRoot + "/cvs/Lua";
        set => _luaDir = value;
    }

    /// <summary>Development binding folder.</summary>
    public static string bindingDir
    {
        get => _bindingDir ?? FrameworkRoot + "/Bindings/Lua";
        set => _bindingDir = value;
    }

    /// <summary>The launch step; every assignment, even of the same value, notifies the cover screen once.</summary>
    public static LaunchStep CurLaunchStep
    {
        get => _curStep;
        set
        {
            _curStep = value;
            AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_LAUNCH_STEP, null);
        }
    }

    /// <summary>The update server's base address in domain form (a deployment setting).</summary>
    public static string SERVER_URL_DOMAIN => DeploymentSettings.Current.UpdateServerDomain;

    /// <summary>The update server's base address in IP form (a deployment setting).</summary>
    public static string SEVER_URL_IP => DeploymentSettings.Current.UpdateServerIp;

    /// <summary>The first stage's check address; a fresh object on every read, so a host-name fallback stays with its user.</summary>
    public static CommandUrl CheckVersionUrl => ServerUrl(CheckVersionPath);

    /// <summary>The second stage's check address; a fresh object on every read.</summary>
    public static CommandUrl SecondCheckVersionUrl => ServerUrl(SecondCheckVersionPath);

    /// <summary>The error-report address; a fresh object on every read.</summary>
    public static CommandUrl ReportErrorUrl => ServerUrl(ReportErrorPath);

    /// <summary>The key of the encrypted configuration files (a deployment setting).</summary>
    public static string EncryptKey => DeploymentSettings.Current.EncryptKey;

    /// <summary>The installed application's identifier as the platform reports it.</summary>
    public static string RealPackageName => Application.Identifier;

    public static string FrameworkRoot => Application.DataPath + "/" + AppName;

    public static bool luaCheckInReview() => isInReview;

    private static CommandUrl ServerUrl(string path) => new(SERVER_URL_DOMAIN + path, SEVER_URL_IP + path);

    internal static void ResetForTests()
    {
        isInReview = false;
        useMobileData = true;
        ConfirmDownload = false;
        _curStep = LaunchStep.None;
        UpdVersion = 1;
        SecondVersion = 1;
        ObbVersion = 1;
        UserId = string.Empty;
        _luaDir = null;
        _bindingDir = null;
    }
}
