/*
 * Builds a small start screen from a JSON layout and drives its StartScript by hand: showing the
 * label, reporting progress and finishing the load. No frame is stepped, so the results must be
 * there as soon as each call returns.
 */
using Engine.Core;
using Engine.Serialization;
using Engine.UI;
using Shell.LaunchUi;
using Shell.Tests.Frame;

namespace Shell.Tests.LaunchUi;

public sealed class StartScriptTests : PlayerTestBase
{
    // A start screen as a layout binds it: the percentage label is set before the component wakes.
    private const string Layout = """
        {
          "name": "StartScreen",
          "components": [{ "type": "RectTransform" }, { "type": "StartScript", "percentText": "#Percent" }],
          "children": [{ "name": "Percent", "components": [{ "type": "RectTransform" }, { "type": "Text", "Content": "" }] }]
        }
        """;

    /// <summary>
    /// Progress is a fraction shown times 100, with decimals only where needed: 0.5 gives 50% and
    /// 0.255 gives 25.5%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "Loading50%")]
    [InlineData(0f, "Loading0%")]
    [InlineData(1f, "Loading100%")]
    [InlineData(0.255f, "Loading25.5%")]
    public void The_label_hides_until_start_and_then_shows_the_percentage(float progress, string shown)
    {
        var screen = ObjectDocument.Instantiate(ObjectDocument.Parse(Layout, "start"), "start");
        var script = screen.GetComponent<StartScript>()!;
        var label = screen.Transform.Find("Percent")!.GameObject;

        // Instantiating alone already hides the label, which works only because percentText is
        // bound by then.
        Assert.False(label.ActiveSelf);
        script.OnStartClick();
        Assert.True(label.ActiveSelf);

        script.UpdateProgress(progress);
        Assert.Equal(shown, label.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_finished_load_gives_back_the_cached_resources()
    {
        var screen = ObjectDocument.Instantiate(ObjectDocument.Parse(Layout, "start"), "start");
        var before = Engine.Assets.Resources.Load<Engine.Assets.Prefab>(UIManager.LayoutFolder + "LaunchCoverLayer");
        Assert.NotNull(before);

        screen.GetComponent<StartScript>()!.LoadSuccessHandler();

        // A prefab still in the cache would come back as the same object, so a different one shows
        // that the cache was emptied.
        Assert.NotSame(before, Engine.Assets.Resources.Load<Engine.Assets.Prefab>(UIManager.LayoutFolder + "LaunchCoverLayer"));
    }
}
