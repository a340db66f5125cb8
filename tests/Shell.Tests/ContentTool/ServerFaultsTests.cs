using ContentTool.Serving;

namespace Shell.Tests.ContentTool;

public sealed class ServerFaultsTests
{
    public static TheoryData<ServerFaults, string> Descriptions => new()
    {
        { ServerFaults.None, "no faults" },
        { new ServerFaults { Refuse = true, Target = FaultTarget.Checks }, "refuse (checks)" },
        { new ServerFaults { Stall = true, StallAfterBytes = 4096, Target = FaultTarget.Archives }, "stall (archives) after 4096 bytes" },
        { new ServerFaults { FailStatus = 503, DropAfterBytes = 10 }, "status 503, drop after 10 bytes" },
        { new ServerFaults { IgnoreRange = true, MalformedJson = true, ShowPrompt = true, InReview = true, OnlyStage = "second" }, "ignore Range, malformed JSON, download prompt, in review, second stage only" },
    };

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void The_description_names_only_the_faults_in_force(ServerFaults faults, string expected) =>
        Assert.Equal(expected, faults.Describe());
}
