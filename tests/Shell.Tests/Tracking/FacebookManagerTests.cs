using Engine.Logging;
using Shell.PlatformServices;

namespace Shell.Tests.Tracking;

public sealed class FacebookManagerTests : TrackingTestBase
{
    [Fact]
    public void Events_are_forwarded_to_the_plug_in()
    {
        var plugin = new DesktopPlugin();
        PlatformPlugin.Current = plugin;
        var manager = FacebookManager.GetInstance()!;

        manager.LogCustomEvent("fb_mobile_tutorial_completion");
        manager.LogCustomEventWithParams("fb_mobile_level_achieved", """{"level":3}""");

        Assert.Equal(["com.game.facebook.FacebookHelper.LogCustomEvent", "com.game.facebook.FacebookHelper.LogCustomEventWithParams"], plugin.Calls);
        Assert.Contains("FBLogApp fb_mobile_tutorial_completion", Player.LogLines(LogType.Log));
    }
}
