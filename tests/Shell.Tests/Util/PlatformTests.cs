/*
 * Checks which answers PlatformUtils gives on each platform, and how plug-in answers travel back
 * to scene objects. A headless player is started with a chosen platform, and DesktopPlugin reads
 * its replies from a JSON file in that player's data folder. Direct results return from the call
 * itself, while posted answers wait for a frame and are delivered on the main thread. The player
 * is a shared process-wide resource, so one must be disposed and the state reset before the next
 * starts.
 */
using Engine.Core;
using Engine.Frame;
using Engine.Logging;
using Engine.Platform;
using Shell.Frame;
using Shell.PlatformServices;
using Engine.Testing;

namespace Shell.Tests.Utilities;

public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Restart replaces it; use the Player property afresh after a restart.
    /// </summary>
    private HeadlessPlayer _player;

    public PlatformTests()
    {
        _player = Start(RuntimePlatform.LinuxPlayer, editor: false);
    }

    private HeadlessPlayer Player => _player;

    /// <summary>
    /// The player goes first, while the process state it runs on is still in place; the reset then
    /// leaves nothing for the next test.
    /// </summary>
    public void Dispose()
    {
        _player.Dispose();
        ProcessState.ResetForTests();
    }

    [Fact]
    public void ADesktopReleaseAnswersAsOtherPlatforms()
    {
        Assert.Equal("1", PlatformUtils.GetVersionCode());
        Assert.Equal("1.0.0", PlatformUtils.GetVersionName());
        Assert.Equal(string.Empty, PlatformUtils.GetAdid());
        Assert.False(PlatformUtils.isLiuhai());
        Assert.False(PlatformUtils.AppleSinginAvaliable());
        // An empty call list shows that the answers are fixed ones and the plug-in was not asked.
        Assert.Empty(((DesktopPlugin)PlatformPlugin.Current).Calls);
    }

    [Fact]
    public void AnAndroidBuildAsksThePlugInAndLogsTheAnswers()
    {
        Restart(RuntimePlatform.Android);
        // Written after Restart, so that it lands in the data folder of the player now running.
        // Each entry is keyed by class name, a dot and the method name.
        File.WriteAllText(Path.Combine(Player.DataPath, DesktopPlugin.FileName), """
            { "calls": {
              "com.utility.PlatformHelper.getAppVersionCode": { "result": "321" },
              "com.utility.PlatformHelper.getAppVersionName": { "result": "3.2.1" },
              "com.utility.PlatformHelper.getDeviceId": { "result": "device-7" },
              "com.utility.PlatformHelper.isLiuhai": { "result": true } } }
            """);
        Assert.Equal("321", PlatformUtils.GetVersionCode());
        Assert.Equal("3.2.1", PlatformUtils.GetVersionName());
        Assert.Equal("device-7", PlatformUtils.GetAdid());
        Assert.True(PlatformUtils.isLiuhai());
        // The plug-in's own "plug-in call" lines are filtered out. The three left must come in
        // call order; isLiuhai adds no line, yet it counts among the 4 calls below.
        Assert.Equal(["version: 321", "version: 3.2.1", "GetDeviceId: device-7"], Logs(LogType.Log).Where(l => !l.StartsWith("plug-in call", StringComparison.Ordinal)));
        Assert.Equal(4, ((DesktopPlugin)PlatformPlugin.Current).Calls.Count);
    }

    [Fact]
    public void AnUnconfiguredCallIsNeverSilent()
    {
        // The data folder's copy wins over the shipped answers, so this one answers nothing.
        Restart(RuntimePlatform.Android);
        var path = Path.Combine(Player.DataPath, DesktopPlugin.FileName);
        File.WriteAllText(path, """{ "calls": {} }""");
        // A call without a configured answer yields an empty string, and the warning names both
        // the call and the file to edit.
        Assert.Equal(string.Empty, PlatformUtils.GetVersionCode());
        Assert.Contains(Logs(LogType.Warning), l => l == "plug-in stand-in: no answer configured for com.utility.PlatformHelper.getAppVersionCode in " + path);
        Assert.Contains("version: ", Logs(LogType.Log));
    }

    /// <summary>
    /// The editor flag matters as well as the platform: the row with editor set gives version code
    /// "999", while the Windows player gives "1". The iPhone row gives empty text for both code and
    /// name.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.IPhonePlayer, false, "", "")]
    [InlineData(RuntimePlatform.OSXPlayer, true, "999", "1.0.0")]
    [InlineData(RuntimePlatform.WindowsPlayer, false, "1", "1.0.0")]
    public void FixedAnswersFollowThePlatformTable(RuntimePlatform platform, bool editor, string code, string name)
    {
        Restart(platform, editor);
        Assert.Equal(code, PlatformUtils.GetVersionCode());
        Assert.Equal(name, PlatformUtils.GetVersionName());
        Assert.Equal(string.Empty, PlatformUtils.GetAdid());
    }

    [Fact]
    public void AnswersReachTheReceiversSingletonObjectOnTheNextFrame()
    {
        // GetInstance creates the singleton's scene object, which must exist before answers are
        // delivered to it.
        var receiver = PluginReceiver.GetInstance()!;
        // An answer's text may be a string or a JSON object; the object reaches the receiver as
        // compact JSON text. The third answer names a receiver that does not exist.
        File.WriteAllText(Path.Combine(Player.DataPath, DesktopPlugin.FileName), """
            { "calls": { "com.game.billing.PurchaseHelper.initPurchase": { "answers": [
              { "receiver": "PluginReceiver", "method": "OnPuchaseInit", "text": "{\"errorCode\":0}" },
              { "receiver": "PluginReceiver", "method": "OnLoadProductList", "text": {"errorCode":0,"list":[]} },
              { "receiver": "Nobody", "method": "OnPuchaseInit", "text": "x" } ] } } }
            """);
        // The entry has no "result", so the call returns null. Its answers are held back until the
        // next Step, which is why the receiver is still empty here.
        Assert.Null(PlatformPlugin.CallStatic<string>("com.game.billing.PurchaseHelper", "initPurchase"));
        Assert.Empty(receiver.Got);
        Player.Step();
        Assert.Equal(["OnPuchaseInit {\"errorCode\":0}", "OnLoadProductList {\"errorCode\":0,\"list\":[]}"], receiver.Got);
        Assert.All(receiver.Threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        // The missing receiver costs only its own answer: a warning is logged and the other two
        // still arrive.
        Assert.Contains(Logs(LogType.Warning), l => l.StartsWith("plug-in answer OnPuchaseInit: no scene object Singleton-Nobody", StringComparison.Ordinal));
        // The scene object carries the full type name, although answers address the receiver by
        // its short name.
        Assert.Equal("Singleton-" + typeof(PluginReceiver).FullName, receiver.GameObject.Name);
    }

    [Fact]
    public void AnAnswerPostedFromAnotherThreadArrivesOnTheMainThread()
    {
        var receiver = PluginReceiver.GetInstance()!;
        // Loom is initialized on the main thread before the other thread posts.
        Shell.Transfer.Loom.Initialize(new GameObject("loom"));
        var platformThread = new Thread(() => PluginMessenger.Post("PluginReceiver", "OnPuchaseInit", "{}"));
        platformThread.Start();
        // Join is bounded, so a blocked post fails the test after 10 seconds instead of hanging
        // the run.
        Assert.True(platformThread.Join(TimeSpan.FromSeconds(10)));
        Player.Step(2);
        Assert.Equal(["OnPuchaseInit {}"], receiver.Got);
        Assert.Equal([Environment.CurrentManagedThreadId], receiver.Threads);
    }

    [Fact]
    public void AMalformedConfigurationIsNamed()
    {
        var path = Path.Combine(Player.DataPath, DesktopPlugin.FileName);
        File.WriteAllText(path, "{ calls: ");
        // Broken JSON does not throw into the caller: the call answers null and an error names the
        // file.
        Assert.Null(PlatformPlugin.Current.CallStatic("a", "b"));
        Assert.Contains(Logs(LogType.Error), l => l.StartsWith("plug-in stand-in file " + path + " is malformed", StringComparison.Ordinal));
    }

    private static HeadlessPlayer Start(RuntimePlatform platform, bool editor)
    {
        // Resetting before construction keeps state of an earlier player out of the new one.
        ProcessState.ResetForTests();
        return new HeadlessPlayer(configure: o => o with { Platform = platform, IsEditor = editor });
    }

    private string[] Logs(LogType type) => _player.LogLines(type);

    /// <summary>A new player reporting another platform.</summary>
    private void Restart(RuntimePlatform platform, bool editor = false)
    {
        // Dispose has to come before Start, because Start resets the process state under any
        // player still running.
        _player.Dispose();
        _player = Start(platform, editor);
    }
}
