/*
 * Checks the rules of ServerFaults, which describes how the test server should misbehave: Fails
 * decides whether a request is hit, Healed gives the settings left once the failures are over, and
 * Describe puts them into words. Failures, such as refusing or dropping, are kept apart from
 * behaviours, such as ignoring Range or limiting the rate, which still let a request succeed.
 */
using ContentTool.Serving;

namespace Shell.Tests.ContentTool;

public sealed class ServerFaultsTests
{
    /// <summary>
    /// Parts are joined by commas in a fixed order. A target is named in brackets right after the
    /// failure, and is left out when none was set.
    /// </summary>
    public static TheoryData<ServerFaults, string> Descriptions => new()
    {
        { ServerFaults.None, "no faults" },
        { new ServerFaults { Refuse = true, Target = FaultTarget.Checks }, "refuse (checks)" },
        { new ServerFaults { Stall = true, StallAfterBytes = 4096, Target = FaultTarget.Archives }, "stall (archives) after 4096 bytes" },
        { new ServerFaults { FailStatus = 503, DropAfterBytes = 10, BytesPerSecond = 2048 }, "status 503, drop after 10 bytes, 2048 bytes/s" },
        { new ServerFaults { IgnoreRange = true, MalformedJson = true, ShowPrompt = true, InReview = true, OnlyStage = "second" }, "ignore Range, malformed JSON, download prompt, in review, second stage only" },
        { new ServerFaults { Refuse = true, Times = 3 }, "refuse, failures on 3 request(s)" },
    };

    /// <summary>
    /// Both the target and the stage must match. Everything covers archives and checks alike, but
    /// with OnlyStage set to "first" a request that belongs to no stage (null) is not failed.
    /// </summary>
    [Theory]
    [InlineData(FaultTarget.Checks, "first", FaultTarget.Checks, true)]
    [InlineData(FaultTarget.Checks, "first", FaultTarget.Archives, false)]
    [InlineData(FaultTarget.Everything, "first", FaultTarget.Archives, true)]
    [InlineData(FaultTarget.Everything, "second", FaultTarget.Archives, false)]
    [InlineData(FaultTarget.Everything, null, FaultTarget.Everything, false)]
    public void A_refusal_fails_the_requests_of_its_target_in_its_stage(FaultTarget target, string? stage, FaultTarget kind, bool fails) =>
        Assert.Equal(fails, new ServerFaults { Refuse = true, Target = target, OnlyStage = "first" }.Fails(stage, kind));

    [Fact]
    public void Drops_fail_archives_and_malformed_answers_fail_checks_only()
    {
        // No target is set here, so the kind of fault alone limits it: a drop concerns archives
        // and malformed JSON concerns checks.
        Assert.True(new ServerFaults { DropAfterBytes = 5 }.Fails("first", FaultTarget.Archives));
        Assert.False(new ServerFaults { DropAfterBytes = 5 }.Fails("first", FaultTarget.Checks));
        Assert.True(new ServerFaults { MalformedJson = true }.Fails("second", FaultTarget.Checks));
        Assert.False(new ServerFaults { MalformedJson = true }.Fails("second", FaultTarget.Archives));
        // Behaviours alone do not count as a failure.
        Assert.False(new ServerFaults { IgnoreRange = true, ShowPrompt = true, BytesPerSecond = 10 }.Fails("first", FaultTarget.Archives));
    }

    [Fact]
    public void Healing_drops_the_failures_and_keeps_the_behaviours()
    {
        // The first row holds the failures and their Times counter, the second the behaviours that
        // must survive.
        var faults = new ServerFaults
        {
            Refuse = true, Stall = true, FailStatus = 500, DropAfterBytes = 1, MalformedJson = true, Times = 2,
            IgnoreRange = true, BytesPerSecond = 100, ShowPrompt = true, InReview = true, OnlyStage = "first",
        };

        // The whole objects are compared by value, so a failure left in place or a behaviour lost
        // would both show.
        Assert.Equal(new ServerFaults { IgnoreRange = true, BytesPerSecond = 100, ShowPrompt = true, InReview = true, OnlyStage = "first" }, faults.Healed());
    }

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void The_description_names_only_the_faults_in_force(ServerFaults faults, string expected) =>
        Assert.Equal(expected, faults.Describe());
}
