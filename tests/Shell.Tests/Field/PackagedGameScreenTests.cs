using ContentTool.Serving;
using Engine.Core;
using Shell.Frame;
using Shell.Frame.Boot;
using Shell.Tests.Launch;
using Shell.Update;

namespace Shell.Tests.Field;

/// <summary>
/// When nothing is downloaded (a build in review) the packaged entry script gets the screen: a player must
/// see that the game runs, not a cover that still says it is connecting.
/// </summary>
public sealed class PackagedGameScreenTests : LaunchTestBase
{
    public PackagedGameScreenTests() => ServeSample();

    [Fact]
    public void A_build_in_review_shows_the_packaged_game_instead_of_a_cover_still_connecting()
    {
        Server.Faults = new ServerFaults { InReview = true };
        BootToCover();

        var status = WaitForGame();

        Assert.True(AppConst.isInReview);
        Assert.DoesNotContain(Server.Requests, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
        Assert.Equal("Logic/Game runs: packaged scripts", status.Content);
        Assert.Null(Cover);
        Assert.True(GameManager.initialize);
    }
}
