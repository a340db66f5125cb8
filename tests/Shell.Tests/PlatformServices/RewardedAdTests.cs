using System.Globalization;
using Shell.PlatformServices;

namespace Shell.Tests.PlatformServices;

public sealed class RewardedAdTests : ServiceTestBase
{
    private IReadOnlyList<TrackedEvent> Loads =>
        [.. TrackingEventLog.Read(TrackingEventLog.FilePath).Where(e => e.Service == DesktopAdSdk.Service && e.Name == "LoadRewardedAd")];

    /// <summary>
    /// The number starts four characters after the last " in " and stops before the final two
    /// characters, so a line ending in " in 16 s" gives 16.
    /// </summary>
    private double[] RetryDelays => [.. Player.LogLines()
        .Where(l => l.StartsWith("ApplovinManager rewarded ad load failed", StringComparison.Ordinal))
        .Select(l => double.Parse(l[(l.LastIndexOf(" in ", StringComparison.Ordinal) + 4)..^2], CultureInfo.InvariantCulture))];

    [Fact]
    public void Failed_loads_back_off_on_the_engine_clock_and_a_successful_load_starts_the_sequence_over()
    {
        WriteStandIn("""{ "adInit": { "delaySeconds": 0 }, "adLoad": { "failures": 7, "delaySeconds": 0 } }""");
        ApplovinManager.GetInstance();

        // The seven waits add up to 190 s, so the limit of 200 s at 30 frames a second leaves
        // little slack.
        Player.StepUntil(() => ApplovinManager.Existing!.IsVideoAdReady(), 30 * 200, "a loaded ad");

        Assert.Equal([2, 4, 8, 16, 32, 64, 64], RetryDelays);
        var loads = Loads;
        Assert.Equal(8, loads.Count);
        var gaps = loads.Zip(loads.Skip(1), (a, b) => (b.Time - a.Time).TotalSeconds).ToArray();
        // A retry can come up to 0.2 s late, since it waits for a frame, but not early.
        Assert.All(gaps.Zip([2.0, 4, 8, 16, 32, 64, 64]), g => Assert.InRange(g.First, g.Second, g.Second + 0.2));
        Assert.Equal(0, ApplovinManager.Existing!.retryAttempt);

        // The ninth load fails again: the sequence starts from 2 s.
        WriteStandIn("""{ "adLoad": { "failures": 9, "delaySeconds": 0 }, "adShow": { "seconds": 1 } }""");
        ApplovinManager.Existing.ShowVideoAd();
        // The log still holds the first seven delays, so the eighth entry is the first one after
        // the successful load.
        Player.StepUntil(() => RetryDelays.Length == 8, 30 * 10, "the next failed load");
        Assert.Equal(2, RetryDelays[^1]);
        Assert.Equal(1, ApplovinManager.Existing.retryAttempt);
    }

    [Theory]
    [InlineData("success", "true", 1)]
    [InlineData("cancel", "", 1)]
    [InlineData("failure", "false", 1)]
    public void One_show_gives_at_most_one_answer_and_one_new_load(string outcome, string answers, int newLoads)
    {
        WriteStandIn("""{ "adInit": { "delaySeconds": 0 }, "adLoad": { "delaySeconds": 0 }, "adShow": { "outcome": "OUTCOME", "seconds": 3, "revenue": 0.02 } }"""
            .Replace("OUTCOME", outcome, StringComparison.Ordinal));
        RunLua("ApplovinManager.GetInstance():Init(" + Gather + ")");
        Player.StepUntil(() => ApplovinManager.Existing!.IsVideoAdReady(), 60, "a loaded ad");
        var before = Loads.Count;

        RunLua("ApplovinManager.GetInstance():ShowVideoAd()");
        Assert.False(ApplovinManager.Existing!.IsVideoAdReady());
        Player.StepSeconds(6);

        // An empty text splits into no entries, so a cancelled show must leave the script without
        // an answer.
        Assert.Equal(answers.Split(',', StringSplitOptions.RemoveEmptyEntries), Got);
        Assert.Equal(newLoads, Loads.Count - before);
        // A cancelled show still counts as an impression with revenue; only the failed one has
        // none.
        Assert.Equal(outcome != "failure", TrackingEventLog.Read(TrackingEventLog.FilePath).Any(e => e.Name == "max_ad_impression" && e["af_revenue"] == "0.02"));
    }

    [Fact]
    public void A_video_that_is_not_ready_shows_nothing_and_answers_nothing()
    {
        WriteStandIn("""{ "adInit": { "outcome": "failure" } }""");
        RunLua("ApplovinManager.GetInstance():Init(" + Gather + ")");
        Player.StepSeconds(1);

        RunLua("ApplovinManager.GetInstance():ShowVideoAd()");
        Player.StepSeconds(1);

        Assert.Empty(Got);
        Assert.DoesNotContain("ApplovinManager ShowVideoAd", Player.LogLines());
        Assert.True(((DesktopAdSdk)ApplovinManager.Sdk).Muted);
    }
}
