using ContentTool.Serving;
using Engine.Frame;
using Shell.Tests.Launch;
using static Shell.Tests.Cover.WindowPicture;

namespace Shell.Tests.Cover;

/// <summary>
/// The cover and the network-error dialog in a 720 × 1280 portrait window (a virtual screen in CI): the art
/// fills the window, the dialog is as large as on a landscape screen and inside this one, and the hint
/// line keeps off the progress bar.
/// </summary>
public sealed class PortraitCoverScreenshotTests : LaunchTestBase
{
    private const int PortraitWidth = 720;
    private const int PortraitHeight = 1280;

    public PortraitCoverScreenshotTests() => ServeSample();

    protected override PlayerOptions Configure(PlayerOptions options) => InWindow(options, "portrait cover test", PortraitWidth, PortraitHeight);

    [Fact]
    public void In_a_portrait_window_the_art_fills_it_and_the_dialog_and_texts_read_well()
    {
        Server.Faults = new ServerFaults { Stall = true, StallAfterBytes = 2500, Target = FaultTarget.Archives };
        var cover = BootToCover();
        Player.WaitUntil(() => cover.ProgressBarShown && cover.ProgressValue > 0.1f, what: "a part-full progress bar");
        Player.Step(3);
        var image = Screenshot(Player, PortraitWidth, PortraitHeight);

        // No black bars: the art covers the window, and its dark night shows in every corner where the window's
        // black would be.
        var art = ScreenRect(cover.Transform.Find("bg1")!);
        Assert.True(art.XMin <= 0 && art.YMin <= 0 && art.XMax >= PortraitWidth && art.YMax >= PortraitHeight, "the art does not cover the window: " + art);
        foreach (var corner in new[] { Region(4, 1216, 60, 60), Region(656, 1216, 60, 60), Region(4, 4, 30, 20), Region(686, 4, 30, 20) })
        {
            var colour = Average(image, corner);
            Assert.True(colour.B > colour.R && colour.R + colour.G + colour.B > 20, "black at " + corner + ": " + colour);
        }

        // The hint is drawn and keeps off the bar: no white text pixels on the bar.
        Assert.True(BrightPixels(image, ScreenRect(cover.Transform.Find("TipText")!)) > 150, "no hint text drawn");
        Assert.True(WhitePixels(image, ScreenRect(cover.Transform.Find("ProgressBar")!)) < 5, "text over the progress bar");
        Assert.True(BrightPixels(image, ScreenRect(cover.Transform.Find("title/TitleName")!)) > 300, "no title text drawn");
        var title = ScreenRect(cover.Transform.Find("title")!);
        Assert.True(title.XMin >= 0 && title.XMax <= PortraitWidth, "the title leaves the window: " + title);

        // The dialog over it at its landscape size, inside the window, with its body drawn.
        UI!.ShowNetworErrorLayer(null, 1010, "Cannot connect to destination host");
        Player.Step(3);
        var withDialog = Screenshot(Player, PortraitWidth, PortraitHeight);
        var panel = ScreenRect(UI.NetworkErrorLayer!.Transform.Find("PopupBgSmall")!);
        Assert.True(panel.XMin >= 0 && panel.XMax <= PortraitWidth && panel.YMin >= 0 && panel.YMax <= PortraitHeight, "the dialog leaves the window: " + panel);
        Assert.InRange(panel.Width, 600, PortraitWidth);
        Assert.True(BrightPixels(withDialog, ScreenRect(UI.NetworkErrorLayer.Transform.Find("PopupBgSmall/CommonText")!)) > 400, "no body text drawn");
    }
}
