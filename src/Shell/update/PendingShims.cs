// TEMPORARY until frame/launch branches land PlatformUtils and LocalizationManager; removed on merge.
namespace Shell.Update;

internal static class PendingShims
{
    internal static string GetString(string key) => key;
}

internal static class PendingHost
{
    internal static Shell.Transfer.CommandUrl? SecondCheckVersionUrl { get; set; }

    internal static void Track(string name) => Engine.Logging.Debug.Log("track " + name);
}
