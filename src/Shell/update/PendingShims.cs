// TEMPORARY: the launch screens' text lookup still calls this; removed once it calls LocalizationManager itself.
namespace Shell.Update;

internal static class PendingShims
{
    internal static string GetString(string key) => UpdateHost.Text(key);
}
