using Engine.Logging;
using Engine.Platform;
using Shell.Frame;

namespace Shell.PlatformServices;

/// <summary>
/// Facts about the installed application and the device: on Android from the plug-in's platform
/// helper, elsewhere fixed answers. The desktop program answers as "the editor" only when it runs as
/// a development build, otherwise as any other platform.
/// </summary>
[LuaApi]
public static class PlatformUtils
{
    private const string Helper = "com.utility.PlatformHelper";

    private enum Column
    {
        Android,
        Ios,
        Editor,
        Other,
    }

    private static Column Current => Application.Platform switch
    {
        RuntimePlatform.Android => Column.Android,
        RuntimePlatform.IPhonePlayer => Column.Ios,
        _ when Application.IsEditor => Column.Editor,
        _ => Column.Other,
    };

    public static string GetVersionCode()
    {
        switch (Current)
        {
            case Column.Android:
                var code = PlatformPlugin.CallStatic<string>(Helper, "getAppVersionCode") ?? string.Empty;
                Debug.Log("version: " + code);
                return code;
            case Column.Ios:
                return string.Empty;
            case Column.Editor:
                return "999";
            default:
                return "1";
        }
    }

    public static string GetVersionName()
    {
        switch (Current)
        {
            case Column.Android:
                var name = PlatformPlugin.CallStatic<string>(Helper, "getAppVersionName") ?? string.Empty;
                Debug.Log("version: " + name);
                return name;
            case Column.Ios:
                return string.Empty;
            default:
                return "1.0.0";
        }
    }

    public static string GetAdid()
    {
        switch (Current)
        {
            case Column.Android:
                var id = PlatformPlugin.CallStatic<string>(Helper, "getDeviceId") ?? string.Empty;
                Debug.Log("GetDeviceId: " + id);
                return id;
            case Column.Ios:
                Debug.Log("IOS GetAdid: ");
                return string.Empty;
            default:
                return string.Empty;
        }
    }

    /// <summary>Whether the screen has a notch.</summary>
    public static bool isLiuhai() => Current == Column.Android && PlatformPlugin.CallStatic<bool>(Helper, "isLiuhai");

    public static bool AppleSinginAvaliable() => false;
}
