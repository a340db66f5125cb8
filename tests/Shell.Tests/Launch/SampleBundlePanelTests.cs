/*
 * Launches the sample game against packed server content, then flips the InReview term, packs
 * again and relaunches. PanelTitle steps the player until the panel exists and reads its title,
 * which tells the two bundles apart. Each change of the terms needs a new Pack before the launch
 * that should see it.
 */
using Engine.Core;
using Engine.UI;
using Shell.Resources;

namespace Shell.Tests.Launch;

/// <summary>The sample game's bundle panel: the packaged bundle's before any update, the updated bundle's after the hand-over.</summary>
public sealed class SampleBundlePanelTests : LaunchTestBase
{
    [Fact]
    public void After_the_sample_update_the_panel_comes_from_the_updated_bundle_and_in_review_from_the_packaged_one()
    {
        ServeSample();
        Content().Terms = Content().Terms with { InReview = true };
        Content().Pack();
        Launch();
        WaitForGame();
        Assert.Equal("From the packaged bundle", PanelTitle());

        Content().Terms = Content().Terms with { InReview = false };
        Content().Pack();
        Relaunch();
        WaitForGame();
        Assert.Equal("From the updated bundle", PanelTitle());
        Assert.True(File.Exists(Path.Combine(FirstRoot, "res", "ui", "bundlepanel.assetpak")));
        // Exactly one reference: a panel that took the bundle twice would fail here although its
        // title is right.
        Assert.Equal(1, BundleManager.FindCache("ui/bundlepanel.assetpak", LoadSource.Auto)!.referenceCount);
        Assert.Empty(Logs(Engine.Logging.LogType.Error));
    }

    private string PanelTitle()
    {
        Player.StepUntil(() => GameObject.Find("BundlePanel") != null, 10, "the bundle panel");
        return GameObject.Find("BundlePanel")!.Transform.Find("Title")!.GetComponent<Text>()!.Content;
    }
}
