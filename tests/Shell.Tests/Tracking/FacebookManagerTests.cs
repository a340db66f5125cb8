/*
 * Checks that FacebookManager hands its events to whichever platform plug-in is current. With
 * DesktopPlugin the events end up in the tracking log, next to records of the plug-in calls
 * themselves; with the in-memory RecordingPlugin nothing is written there. Each test assigns
 * PlatformPlugin.Current before it fetches the manager and keeps the plug-in object to read its
 * Calls afterwards.
 */
using Engine.Logging;
using Shell.PlatformServices;

namespace Shell.Tests.Tracking;

public sealed class FacebookManagerTests : TrackingTestBase
{
    [Fact]
    public void Events_are_forwarded_to_the_plug_in_and_the_desktop_records_them()
    {
        var plugin = new DesktopPlugin();
        PlatformPlugin.Current = plugin;
        var manager = FacebookManager.GetInstance()!;

        manager.LogCustomEvent("fb_mobile_tutorial_completion");
        manager.LogCustomEventWithParams("fb_mobile_level_achieved", """{"level":3}""");
        // Text that is not a JSON object is accepted here: it is recorded whole under the key
        // "params" instead of being split into values or rejected.
        manager.LogCustomEventWithParams("fb_raw", "not an object");

        Assert.Equal(
            ["com.game.facebook.FacebookHelper.LogCustomEvent", "com.game.facebook.FacebookHelper.LogCustomEventWithParams", "com.game.facebook.FacebookHelper.LogCustomEventWithParams"],
            plugin.Calls);
        Assert.Contains("FBLogApp fb_mobile_tutorial_completion", Player.LogLines(LogType.Log));
        // The shipped stand-in answers these calls, so no "no answer configured" warning.
        Assert.DoesNotContain(Player.LogLines(LogType.Warning), w => w.Contains("FacebookHelper", StringComparison.Ordinal));
        // The plug-in calls themselves are recorded beside the events, under the plug-in's service name.
        Assert.Equal(3, Recorded.Count(e => e.Service == DesktopPlugin.Service));
        // Three events give six records, so the plug-in's own call records are filtered out before
        // names and order are compared.
        var recorded = Recorded.Where(e => e.Service != DesktopPlugin.Service).ToList();
        Assert.Equal(["fb_mobile_tutorial_completion", "fb_mobile_level_achieved", "fb_raw"], recorded.Select(e => e.Name));
        Assert.All(recorded, e => Assert.Equal(FacebookManager.Service, e.Service));
        Assert.Empty(recorded[0].Parameters);
        Assert.Equal("3", recorded[1]["level"]);
        Assert.Equal("not an object", recorded[2]["params"]);
    }

    [Fact]
    public void A_platform_plug_in_gets_the_events_and_the_desktop_record_stays_empty()
    {
        var plugin = new RecordingPlugin();
        PlatformPlugin.Current = plugin;

        FacebookManager.GetInstance()!.LogCustomEventWithParams("fb_mobile_purchase", """{"value":"1.99"}""");

        // The JSON arrives as the same text that was passed in, so parsing it is left to the
        // plug-in.
        Assert.Equal([("LogCustomEventWithParams", "fb_mobile_purchase", """{"value":"1.99"}""")], plugin.Calls);
        Assert.Empty(Recorded);
    }

    private sealed class RecordingPlugin : IPlatformPlugin
    {
        public List<(string Method, string Name, string Json)> Calls { get; } = [];

        public object? CallStatic(string className, string methodName, params object?[] args)
        {
            // Reading both positions needs a call with at least two arguments that are strings, as
            // LogCustomEventWithParams supplies.
            Calls.Add((methodName, (string)args[0]!, (string)args[1]!));
            return null;
        }
    }
}
