using Engine.Frame;

namespace Engine.Platform;

/// <summary>Facts about the running program and its folders, and the quit request.</summary>
public static class Application
{
    private static Player P => Player.RequireCurrent();

    public static string PersistentDataPath => P.Options.PersistentDataPath;

    public static string DataPath => P.Options.ContentPath;

    public static string StreamingAssetsPath => Path.Combine(P.Options.ContentPath, "StreamingAssets");

    public static string TemporaryCachePath => Path.Combine(P.Options.PersistentDataPath, "cache");

    public static RuntimePlatform Platform => P.Options.Platform;

    public static bool IsEditor => P.Options.IsEditor;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static SystemLanguage SystemLanguage => P.Options.SystemLanguage;

    public static string Version => P.Options.Version;

    public static string Identifier => P.Options.Identifier;

    public static bool IsPlaying => Player.Current != null;

    public static bool IsFocused => P.IsFocused;

    /// <summary>Reachability as the device reports it; tests and the desktop program may set it.</summary>
    public static NetworkReachability InternetReachability
    {
        get => P.Reachability;
        set => P.Reachability = value;
    }

    public static int TargetFrameRate
    {
        get => P.Timing.TargetFrameRate;
        set => P.Timing.TargetFrameRate = value;
    }

    public static bool RunInBackground
    {
        get => P.RunInBackground;
        set => P.RunInBackground = value;
    }

    /// <summary>Raised once when the program is about to quit, after components got their quit notice.</summary>
    public static event Action? Quitting
    {
        add => P.Quitting += value;
        remove => P.Quitting -= value;
    }

    /// <summary>Asks the player to quit at the end of the current frame.</summary>
    public static void Quit() => P.RequestQuit();
}
