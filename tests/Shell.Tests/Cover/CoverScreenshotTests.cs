using ContentTool.Serving;
using Engine.Core;
using Engine.Drawing;
using Engine.Frame;
using Shell.Tests.Launch;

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

    private const int Width = 1280;
    private const int Height = 720;

    protected override PlayerOptions Configure(PlayerOptions options)
    {
        Assert.True(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 },
            "the window test needs a display: run the tests with ./test.sh (it uses xvfb-run)");
        return options with { Drawing = new RaylibDrawingBackend(new RaylibWindowOptions { Width = Width, Height = Height, Resizable = false, Title = "cover test" }) };
    }

    [Fact]
    public void The_cover_shows_its_art_the_hint_a_half_full_bar_and_the_version_line_in_the_window()
    {
        // The first archive stops after part of its body, so the bar stays part full while the shot is taken.
        Server.Faults = new ServerFaults { Stall = true, StallAfterBytes = 500, Target = FaultTarget.Archives };
        var cover = BootToCover();
        Player.WaitUntil(() => cover.ProgressBarShown && cover.ProgressValue > 0.1f, what: "a part-full progress bar");
        Player.Step(3);
        var fill = cover.ProgressValue;
        Assert.InRange(fill, 0.1f, 0.9f);

        var image = Screenshot();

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

    private Texture2D Screenshot()
    {
        var shot = Path.Combine(Path.GetTempPath(), "kq-cover-" + Guid.NewGuid().ToString("N") + ".png");
        ScreenCapture.CaptureScreenshot(shot);
        Player.Step();
        Assert.True(File.Exists(shot), "no screenshot was written");
        try
        {
            var image = Texture2D.FromImageData(File.ReadAllBytes(shot))!;
            Assert.Equal((Width, Height), (image.Width, image.Height));
            return image;
        }
        finally
        {
            File.Delete(shot);
        }
    }

    // Screen rectangles in pixels from the bottom-left, as the UI and the picture count them.
    private static Rect ScreenRect(Transform t)
    {
        var corners = ((RectTransform)t).GetWorldCorners();
        return new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }

    private static Rect Region(float x, float y, float width, float height) => new(x, y, width, height);

    private static Rect Inset(Rect r, float left, float bottom, float right, float top) =>
        new(r.X + (r.Width * left), r.Y + (r.Height * bottom), r.Width * (right - left), r.Height * (top - bottom));

    private static IEnumerable<Color32> Pixels(Texture2D image, Rect r)
    {
        for (var y = (int)r.YMin; y < (int)r.YMax; y++)
        {
            for (var x = (int)r.XMin; x < (int)r.XMax; x++)
            {
                yield return image.GetPixel(Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1));
            }
        }
    }

    private static (int R, int G, int B) Average(Texture2D image, Rect r)
    {
        var pixels = Pixels(image, r).ToList();
        Assert.NotEmpty(pixels);
        return ((int)pixels.Average(p => p.R), (int)pixels.Average(p => p.G), (int)pixels.Average(p => p.B));
    }

    private static int BrightPixels(Texture2D image, Rect r) => Pixels(image, r).Count(p => p.R + p.G + p.B > 480);
}
