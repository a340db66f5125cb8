using System.Text.Json;
using Engine.Logging;
using Shell.PlatformServices;

namespace Shell.Tests.Tracking;

public sealed class FirebaseManagerTests : TrackingTestBase
{
    [Fact]
    public void Init_enables_collection_once_the_dependencies_are_available_and_applies_waiting_defaults()
    {
        var manager = FirebaseManager.GetInstance()!;
        manager.AddDefaultParamString("greeting", "hello");
        manager.AddDefaultParamInt("gems", 5);
        // The service is not initialized yet, so this call only marks the defaults as waiting.
        // That is why the flag is true below and "greeting" still reads as an empty string.
        manager.SetDefaultssAndSendFetch(3600);
        Assert.True(manager.setDefaultsDelay);
        Assert.Equal(AnalyticsDependencyStatus.UnavailableOther, manager.dependencyStatus);
        Assert.Equal(string.Empty, manager.GetRemoteConfigString("greeting"));

        manager.Init();

        var sdk = Assert.IsType<DesktopAnalyticsSdk>(FirebaseManager.Sdk);
        Assert.Equal(AnalyticsDependencyStatus.Available, manager.dependencyStatus);
        Assert.True(manager.firebaseInitialized);
        // Init clears the flag once it has applied the waiting defaults, and the fetch interval of
        // 3600 given earlier is kept.
        Assert.False(manager.setDefaultsDelay);
        Assert.True(sdk.CollectionEnabled);
        Assert.True(sdk.DefaultInstanceTouched);
        Assert.Equal(3600, manager.fetchDeltaTime);
        Assert.Equal("hello", manager.GetRemoteConfigString("greeting"));
        Assert.Equal(5, manager.GetRemoteConfigInt("gems"));
        Assert.Contains("Enabling data collection.", Player.LogLines(LogType.Log));
    }

    [Fact]
    public void A_failed_dependency_check_is_logged_and_tried_again_by_the_next_init()
    {
        WriteStandInSettings("""{"analytics":{"dependencyStatus":"UnavailableMissing"}}""");
        var manager = FirebaseManager.GetInstance()!;

        manager.Init();
        // The first check left firebaseInitialized false, so the second Init runs the check again
        // and the error line appears twice.
        manager.Init();

        Assert.False(manager.firebaseInitialized);
        Assert.Equal(AnalyticsDependencyStatus.UnavailableMissing, manager.dependencyStatus);
        Assert.Equal(2, Player.LogLines(LogType.Error).Count(l => l == "Could not resolve all Firebase dependencies: UnavailableMissing"));
    }

    [Fact]
    public void Remote_configuration_values_convert_to_each_type()
    {
        WriteStandInSettings("""
            {"analytics":{"remoteConfig":{"flag":true,"on":"1","count":4294967297,"ratio":0.25,"name":"abc"}}}
            """);
        var manager = FirebaseManager.GetInstance()!;
        manager.Init();

        Assert.True(manager.GetRemoteConfigBoolean("flag"));
        Assert.True(manager.GetRemoteConfigBoolean("on"));
        // 4294967297 is 2^32 + 1, too large for an int; keeping only the low 32 bits leaves 1.
        Assert.Equal(1, manager.GetRemoteConfigInt("count"));
        Assert.Equal(0.25, manager.GerRemoteConfigDouble("ratio"));
        Assert.Equal("abc", manager.GetRemoteConfigString("name"));
        Assert.False(manager.GetRemoteConfigBoolean("missing"));
        // "abc" is no number, so the result is 0, the same as for a key that does not exist.
        Assert.Equal(0, manager.GetRemoteConfigInt("name"));
        Assert.Equal(0, manager.GerRemoteConfigDouble("missing"));
    }

    [Fact]
    public void Events_go_to_the_analytics_service_with_text_parameters()
    {
        var manager = FirebaseManager.GetInstance()!;

        manager.LogCustomEvent("tutorial_done");
        manager.LogCustomEventWithParams("battle_end", """{"won":1,"enemy":"orc"}""");
        // The array is rejected before anything is recorded, so the list below holds just the two
        // valid events.
        Assert.ThrowsAny<JsonException>(() => manager.LogCustomEventWithParams("bad", "[]"));

        var events = Recorded;
        Assert.Equal(["tutorial_done", "battle_end"], events.Select(e => e.Name));
        Assert.All(events, e => Assert.Equal("analytics", e.Service));
        Assert.Equal([new("won", "1"), new("enemy", "orc")], events[1].Parameters);
        Assert.DoesNotContain(Player.LogLines(), l => l.StartsWith("FirebaseManager: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover success, a failed request and a failed launch. With request error 3 the
    /// launch step never runs, so one event is recorded; with launch error 7 both steps have
    /// already been recorded when the failure shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, new[] { "review_request_flow", "review_launch_flow" }, "GoogleInAppRate launchFlowOperation error = 0")]
    [InlineData(3, 0, new[] { "review_request_flow" }, "GoogleInAppRate requestFlowOperation error")]
    [InlineData(0, 7, new[] { "review_request_flow", "review_launch_flow" }, "GoogleInAppRate launchFlowOperation error")]
    public void The_review_runs_its_two_steps_and_stops_after_a_failed_request(int requestError, int launchError, string[] steps, string lastLine)
    {
        WriteStandInSettings("{\"analytics\":{\"reviewRequestError\":" + requestError + ",\"reviewLaunchError\":" + launchError + "}}");
        var manager = FirebaseManager.GetInstance()!;

        manager.ShowInAppReview();
        Player.Step(3);

        // The flag is set in all three cases, so it does not tell whether the review succeeded.
        Assert.True(manager.reviewManagerInitialized);
        Assert.Equal(steps, Recorded.Select(e => e.Name));
        var lines = Player.LogLines(LogType.Log).Where(l => l.StartsWith("GoogleInAppRate", StringComparison.Ordinal)).ToList();
        // The request line carries its code even on success, as "= 0". A failure adds a second
        // line without a number, which is then the last one.
        Assert.Equal("GoogleInAppRate requestFlowOperation error = " + requestError, lines[0]);
        Assert.Equal(lastLine, lines[^1]);
    }
}
