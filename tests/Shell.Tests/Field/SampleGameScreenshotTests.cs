using Engine.Core;
using Engine.Frame;
using Shell.Tests.Launch;
using static Shell.Tests.Cover.WindowPicture;

namespace Shell.Tests.Field;

/// <summary>
/// Opens the real window, runs the shipped update to the hand-over and reads the screenshot back: the
/// sample game's panel, its buttons and its handle must show where its layout puts them, over the art.
/// </summary>
public sealed class SampleGameScreenshotTests : LaunchTestBase
{
    public SampleGameScreenshotTests() => ServeSample();

    protected override PlayerOptions Configure(PlayerOptions options) => InWindow(options, "sample game test");

    [Fact]
    public void After_the_hand_over_the_window_shows_the_panel_its_buttons_and_the_handle()
    {
        Launch();
        WaitForGame();
        RunUntil(() => GameObject.Find("GamePanel") != null, "the sample game's panel");
        Player.Step(3);
        var panel = GameObject.Find("GamePanel")!.Transform;

        var image = Screenshot(Player);

        // The panel's dark face, framed by the sky and the hills it covers.
        var face = Average(image, Inset(ScreenRect(panel.Find("Panel")!), 0.1f, 0.05f, 0.9f, 0.12f));
        Assert.True(face.R < 60 && face.G < 60 && face.B < 80, "panel face is " + face);

        // The gold buttons and the handle, with their light captions; the status line has text.
        foreach (var gold in new[] { "Panel/ClickButton", "Panel/DownloadButton", "Handle" })
        {
            var rect = ScreenRect(panel.Find(gold)!);
            var colour = Average(image, Inset(rect, 0.05f, 0.1f, 0.2f, 0.9f));
            Assert.True(colour.R > 170 && colour.G > 110 && colour.B < 120, gold + " is " + colour);
            Assert.True(BrightPixels(image, rect) > 40, "no caption on " + gold);
        }

        Assert.True(BrightPixels(image, ScreenRect(panel.Find("Panel/Status")!)) > 100, "no status line drawn");
    }
}
