using ContentTool.Serving;
using Engine.Frame;
using Shell.Tests.Launch;
using static Shell.Tests.Cover.WindowPicture;

namespace Shell.Tests.Cover;

/// <summary>
/// Opens the real window (a virtual screen in CI), runs the launch until the first archive is half
/// downloaded and reads the screenshot back: the backgrounds, the title, the hint line, the bar's filled
/// and empty parts and the version line must show where the layout puts them. Colours are checked with a
/// tolerance and text by its bright pixels, so font hinting or filtering does not matter.
/// </summary>
public sealed class CoverScreenshotTests : LaunchTestBase
{
    public CoverScreenshotTests() => ServeSample();

    protected override PlayerOptions Configure(PlayerOptions options) => WindowPicture.InWindow(options, "cover test");

    [Fact]
    public void The_cover_shows_its_art_the_hint_a_half_full_bar_and_the_version_line_in_the_window()
    {
        // The first archive (a few kilobytes of scripts) stops after part of its body, so the bar stays part full
        // while the shot is taken.
        Server.Faults = new ServerFaults { Stall = true, StallAfterBytes = 2500, Target = FaultTarget.Archives };
        var cover = BootToCover();
        Player.WaitUntil(() => cover.ProgressBarShown && cover.ProgressValue > 0.1f, what: "a part-full progress bar");
        Player.Step(3);
        var fill = cover.ProgressValue;
        Assert.InRange(fill, 0.1f, 0.9f);

        var image = WindowPicture.Screenshot(Player);

        // The night sky at the top corners: dark, with more blue than red.
        foreach (var corner in new[] { Region(20, 640, 200, 60), Region(1060, 640, 200, 60) })
        {
            var sky = Average(image, corner);
            Assert.True(sky.B > sky.R && sky.B < 140 && sky.R < 90, "sky at " + corner + " is " + sky);
        }

        // The crown of the emblem: gold.
        var crown = Average(image, Inset(ScreenRect(cover.Transform.Find("title")!), 0.44f, 0.62f, 0.56f, 0.68f));
        Assert.True(crown.R > 170 && crown.G > 140 && crown.B < 150, "crown is " + crown);

        // The filled part of the bar is gold, the rest is the dark track.
        var bar = ScreenRect(cover.Transform.Find("ProgressBar/FillArea")!);
        var filled = Average(image, Inset(bar, 0.02f, 0.3f, fill * 0.8f, 0.7f));
        Assert.True(filled.R > 180 && filled.G > 120 && filled.B < 120, "filled bar is " + filled);
        var empty = Average(image, Inset(bar, fill + ((1 - fill) * 0.3f), 0.3f, 0.97f, 0.7f));
        Assert.True(empty.R < 80 && empty.G < 80, "empty bar is " + empty);

        // Texts: the hint line and the version line and the game's name have light glyphs on the dark art.
        Assert.True(BrightPixels(image, ScreenRect(cover.Transform.Find("TipText")!)) > 150, "no hint text drawn");
        Assert.True(BrightPixels(image, ScreenRect(cover.Transform.Find("VersionText")!)) > 40, "no version text drawn");
        Assert.True(BrightPixels(image, ScreenRect(cover.Transform.Find("title/TitleName")!)) > 300, "no title text drawn");
    }
}
