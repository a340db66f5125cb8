using Shell.Frame;

namespace Shell.Tests.Utilities;

/// <summary>A singleton service that records the plug-in answers it receives and the thread they came on.</summary>
public sealed class PluginReceiver : Singleton<PluginReceiver>
{
    public List<string> Got { get; } = [];

    public List<int> Threads { get; } = [];

    public void OnPuchaseInit(string text) => Record("OnPuchaseInit", text);

    public void OnLoadProductList(string text) => Record("OnLoadProductList", text);

    private void Record(string method, string text)
    {
        Got.Add(method + " " + text);
        Threads.Add(Environment.CurrentManagedThreadId);
    }
}
