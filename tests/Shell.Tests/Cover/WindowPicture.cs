using Engine.Core;
using Engine.Drawing;
using Engine.Frame;
using Engine.Testing;

namespace Shell.Tests.Cover;

/// <summary>
/// The real window, 1280 × 720 unless a test names another size (a virtual screen in CI), and what its
/// screenshot shows: average colours and bright (text) pixels of screen rectangles, in pixels from the
/// bottom-left as the UI counts them.
/// </summary>
internal static class WindowPicture
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>The player's options with the real window; a run without a display fails with what to do.</summary>
    public static PlayerOptions InWindow(PlayerOptions options, string title, int width = Width, int height = Height)
    {
        Assert.True(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 },
            "the window test needs a display: run the tests with ./test.sh (it uses xvfb-run)");
        return options with { Drawing = new RaylibDrawingBackend(new RaylibWindowOptions { Width = width, Height = height, Resizable = false, Title = title }) };
    }

    /// <summary>The next frame as a picture, of the window's size.</summary>
    public static Texture2D Screenshot(HeadlessPlayer player, int width = Width, int height = Height)
    {
        var shot = Path.Combine(Path.GetTempPath(), "kq-window-" + Guid.NewGuid().ToString("N") + ".png");
        ScreenCapture.CaptureScreenshot(shot);
        player.Step();
        Assert.True(File.Exists(shot), "no screenshot was written");
        try
        {
            var image = Texture2D.FromImageData(File.ReadAllBytes(shot))!;
            Assert.Equal((width, height), (image.Width, image.Height));
            return image;
        }
        finally
        {
            File.Delete(shot);
        }
    }

    public static Rect ScreenRect(Transform t)
    {
        var corners = ((RectTransform)t).GetWorldCorners();
        return new Rect(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }

    public static Rect Region(float x, float y, float width, float height) => new(x, y, width, height);

    public static Rect Inset(Rect r, float left, float bottom, float right, float top) =>
        new(r.X + (r.Width * left), r.Y + (r.Height * bottom), r.Width * (right - left), r.Height * (top - bottom));

    public static (int R, int G, int B) Average(Texture2D image, Rect r)
    {
        var pixels = Pixels(image, r).ToList();
        Assert.NotEmpty(pixels);
        return ((int)pixels.Average(p => p.R), (int)pixels.Average(p => p.G), (int)pixels.Average(p => p.B));
    }

    public static int BrightPixels(Texture2D image, Rect r) => Pixels(image, r).Count(p => p.R + p.G + p.B > 480);

    /// <summary>Pixels near white in every channel: white text, not the gold of the art.</summary>
    public static int WhitePixels(Texture2D image, Rect r) => Pixels(image, r).Count(p => Math.Min(p.R, Math.Min(p.G, p.B)) > 190);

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
}
