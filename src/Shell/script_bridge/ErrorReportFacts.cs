using System.Globalization;
using Shell.Frame;
using Shell.PlatformServices;
using Shell.Transfer;
using Shell.Update;

namespace Shell.ScriptBridge;

/// <summary>What error reports say about the player and the build: the values the scripts share, the update stages' versions.</summary>
public sealed class ErrorReportFacts : IErrorReportFacts
{
    public string Version
    {
        get
        {
            var second = AppFacade.Instance.GetManager<SecondUpdateManager>(ManagerName.SecondUpdate)?.VersionInUpd ?? 0;
            return HostToLua.GetAppVersion().ToString(CultureInfo.InvariantCulture) + "_" + second.ToString(CultureInfo.InvariantCulture);
        }
    }

    public int ServerId => HostToLua.ServerId;

    public int UserId => HostToLua.UserId;

    public int ReportGap => HostToLua.ReportGap;

    public string ApkVersion => PlatformUtils.GetVersionCode();
}
