/*
 * Drives the AppsFlyerManager singleton in a headless player and compares what it logs with the
 * event file written by the desktop attribution service. A test obtains the manager through
 * GetInstance, calls a logging method, then reads Recorded, which parses the file afresh at each
 * access. Anything the service reads from settings must therefore be on disk before the manager is
 * fetched. Console lines are checked next to the records because the manager writes both for one
 * event.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Logging;
using Shell.PlatformServices;

namespace Shell.Tests.Tracking;

public sealed class AppsFlyerManagerTests : TrackingTestBase
{
    [Fact]
    public void The_service_starts_with_the_package_name_in_force_and_debug_off()
    {
        var manager = AppsFlyerManager.GetInstance()!;
        Player.Step();

        var sdk = Assert.IsType<DesktopAttributionSdk>(AppsFlyerManager.Sdk);
        Assert.Equal("Singleton-Shell.PlatformServices.AppsFlyerManager", manager.GameObject.Name);
        Assert.Equal("com.zorvan", sdk.AppId);
        Assert.False(sdk.IsDebug);
        Assert.True(sdk.Started);
    }

    [Fact]
    public void Each_event_is_recorded_with_its_time_service_and_no_values()
    {
        var manager = AppsFlyerManager.GetInstance()!;
        Player.Step();
        // No frame runs between this reading and the first event, so the recorded time must match
        // it exactly.
        var before = Player.Clock.UtcNow;

        manager.LogCustomEvent(TrackConst.AfLuaUpdateStartEvent);
        Player.Step(30);
        manager.LogCustomEvent(TrackConst.AfLuaUpdateEndEvent);

        var events = Recorded;
        Assert.Equal([TrackConst.AfLuaUpdateStartEvent, TrackConst.AfLuaUpdateEndEvent], events.Select(e => e.Name));
        Assert.All(events, e => Assert.Equal("attribution", e.Service));
        Assert.All(events, e => Assert.Empty(e.Parameters));
        Assert.Equal(before, events[0].Time);
        // Thirty steps amount to one second, which puts a frame at 1/30 s; three decimals absorb
        // the rounding of that fraction.
        Assert.Equal(1.0, (events[1].Time - events[0].Time).TotalSeconds, 3);
        Assert.Contains("AppsFlyerLog af_lua_update_start", Player.LogLines(LogType.Log));
    }

    [Fact]
    public void Parameters_come_from_the_json_object_as_text_and_are_logged_in_order()
    {
        var manager = AppsFlyerManager.GetInstance()!;

        manager.LogCustomEventWithParams("level_up", """{"level":5,"hero":"Ayla","vip":true}""");

        var recorded = Assert.Single(Recorded);
        // Numbers and booleans keep their JSON spelling as text, so 5 becomes "5" and true becomes
        // "true", while a string loses its quotes.
        Assert.Equal([new("level", "5"), new("hero", "Ayla"), new("vip", "true")], recorded.Parameters);
        Assert.Contains("AppsFlyerLog level_up:  (level , 5) (hero , Ayla) (vip , true)", Player.LogLines(LogType.Log));
    }

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{not json")]
    public void Parameters_that_are_not_a_json_object_throw_and_nothing_is_sent(string paramsJson)
    {
        var manager = AppsFlyerManager.GetInstance()!;

        // The array and the string are well-formed JSON of the wrong kind, while the third input
        // does not parse at all. ThrowsAny also accepts types derived from JsonException, which
        // the parser uses for syntax errors.
        Assert.ThrowsAny<JsonException>(() => manager.LogCustomEventWithParams("bad", paramsJson));
        Assert.Empty(Recorded);
    }

    [Fact]
    public void Empty_parameters_send_the_event_without_values()
    {
        // An empty string is not valid JSON either, yet it counts as "no parameters" instead of
        // throwing.
        AppsFlyerManager.GetInstance()!.LogCustomEventWithParams("plain", string.Empty);

        Assert.Empty(Assert.Single(Recorded).Parameters);
    }

    [Fact]
    public void Purchases_and_ad_revenue_carry_their_values_in_invariant_form()
    {
        var manager = AppsFlyerManager.GetInstance()!;
        var culture = CultureInfo.CurrentCulture;
        // German formatting would turn 0.0125 into "0,0125", so a conversion that follows the
        // current culture fails the checks below. The finally block restores the old culture for
        // whatever runs next on this thread.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            manager.TrackPurchase("gems_100", "4.99");
            manager.TrackMaxVideoAdRevenue(0.0125);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        var events = Recorded;
        Assert.Equal("af_purchase", events[0].Name);
        Assert.Equal([new("af_content_id", "gems_100"), new("af_content_type", "gems_100"), new("af_revenue", "4.99"), new("af_currency", "USD")], events[0].Parameters);
        Assert.Equal("max_ad_impression", events[1].Name);
        Assert.Equal("0.0125", events[1]["value"]);
        Assert.Equal("0.0125", events[1]["af_revenue"]);
    }

    [Fact]
    public void The_device_id_and_the_user_id_go_through_the_service()
    {
        WriteStandInSettings("""{"attribution":{"deviceId":"af-desktop-42"}}""");
        var manager = AppsFlyerManager.GetInstance()!;

        manager.SetCustomerUserId("10086");

        Assert.Equal("af-desktop-42", manager.GetAppsflyerUId());
        Assert.Equal("10086", Assert.IsType<DesktopAttributionSdk>(AppsFlyerManager.Sdk).CustomerUserId);
    }

    [Fact]
    public void A_record_line_cut_short_is_skipped_and_the_rest_stays_readable()
    {
        var manager = AppsFlyerManager.GetInstance()!;
        manager.LogCustomEvent("first");
        // The fragment imitates a write that stopped midway. The newline after it matters: without
        // it "second" would join the broken line and could not be read as a record of its own.
        File.AppendAllText(TrackingEventLog.FilePath, "{\"time\":\"2026-");
        File.AppendAllText(TrackingEventLog.FilePath, "\n");
        manager.LogCustomEvent("second");

        Assert.Equal(["first", "second"], Recorded.Select(e => e.Name));
    }
}
