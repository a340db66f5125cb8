using System.Reflection;
using System.Runtime;
using Engine.Assets;
using Engine.Drawing;
using Engine.Logging;
using Shell.LaunchUi;

namespace Shell.Frame.Boot;

/// <summary>
/// The reading and decoding the start needs, begun before the window opens and done on pool threads while it
/// opens (the window's opening holds the main thread for a quarter of a second): the launch screens' layouts
/// and the pictures they show, the shipped fonts, and the Lua runtime's native library and bridge. Results go
/// into caches the main thread reads when the boot asks for them (the built-in resources' cache, the process's
/// fonts); nothing here touches the scene.
/// </summary>
public static class StartUpWork
{
    // The cover first, then the dialogs the launch may show.
    private static readonly string[] LaunchLayouts = ["LaunchUIRoot", "LaunchCoverLayer", "LaunchPopupNoticeOk", "LaunchPopupNoticeCancelAndOk"];

    /// <summary>
    /// Has the runtime record which methods this start compiles, in <paramref name="folder"/>, and compile them
    /// ahead on a background thread at each later start (multi-core start-up compilation): code that ReadyToRun
    /// images cannot carry, such as generic code over the base library's types, is then ready when the main
    /// thread reaches it. Call first thing; a folder that cannot be written only loses the head start.
    /// </summary>
    public static void ProfileJit(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        try
        {
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile((Assembly.GetEntryAssembly()?.GetName().Name ?? "program") + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("no start-up compilation profile in " + folder + ": " + e.Message);
        }
    }

    /// <summary>Starts the work for <paramref name="resources"/> and the fonts under <paramref name="contentPath"/>; the task ends when all is done.</summary>
    public static Task Begin(ResourceStore resources, string contentPath)
    {
        ArgumentNullException.ThrowIfNull(resources);
        ArgumentNullException.ThrowIfNull(contentPath);
        return Task.WhenAll(
            resources.Preload(LaunchLayouts.Select(name => UIManager.LayoutFolder + name)),
            Task.Run(() => FontLibrary.Preload(Path.Combine(contentPath, "Fonts"))),
            Task.Run(OpenLuaRuntime));
    }

    // A state opened and closed again: the native library is loaded and the bridge's types are ready when the
    // boot opens the game's own state.
    private static void OpenLuaRuntime()
    {
        try
        {
            using var lua = new NLua.Lua();
            lua.DoString("return 1");
        }
        catch (Exception e)
        {
            Debug.LogWarning("the Lua runtime could not be opened ahead of the boot: " + e.Message);
        }
    }
}
