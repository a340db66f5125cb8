using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.Drawing;

/// <summary>
/// Opens the real window (under a virtual screen in CI), draws a small UI through the Raylib backend and
/// reads the screenshot back: every element must show its colours where the layout put it.
/// </summary>
public sealed class WindowScreenshotTests
{
    private const int Width = 640;
    private const int Height = 360;
    private static readonly Color32 Background = new(30, 30, 40);
    private static readonly Color32 Red = new(220, 30, 30);
    private static readonly Color32 Green = new(30, 200, 60);
    private static readonly Color32 Blue = new(40, 60, 220);
    private static readonly Color32 Yellow = new(230, 210, 40);
    private static readonly Color32 Magenta = new(210, 40, 200);
    private static readonly Color32 Cyan = new(40, 200, 210);
    private static readonly Color32 Orange = new(240, 140, 20);
    private static readonly Color32 Purple = new(110, 40, 160);
    private static readonly Color32 SliderBack = new(90, 90, 90);
    private static readonly Color32 OverlayBack = new(250, 250, 120);

    // Opened on a thread of its own, the window is handed to the player's thread for its first picture:
    // everything (pictures, render targets, glyph pages) is then made in the context taken over.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWindowDrawsImagesASliderARenderTargetAndTextInFourScripts(bool openOnThread)
    {
        RequireDisplay();
        var shot = Path.Combine(Path.GetTempPath(), "kq-window-" + Guid.NewGuid().ToString("N") + ".png");
        var window = new RaylibDrawingBackend(new RaylibWindowOptions
        {
            Width = Width,
            Height = Height,
            Resizable = false,
            Title = "window test",
            ClearColor = Background,
            OpenOnThread = openOnThread,
        });
        using var player = new HeadlessPlayer(drawing: window);
        Assert.Equal((Width, Height), window.ScreenSize);
        Assert.InRange(window.Dpi, 96f, 960f);

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();

        // Four quadrants tell whether pictures are drawn upright and unmirrored.
        var quadrants = new Texture2D(2, 2) { Smooth = false };
        quadrants.SetPixel(0, 1, Red);
        quadrants.SetPixel(1, 1, Green);
        quadrants.SetPixel(0, 0, Blue);
        quadrants.SetPixel(1, 0, Yellow);
        quadrants.Apply();
        Place<Image>(canvas, "Quadrants", 20, 200, 120, 120).Sprite = Sprite.Create(quadrants);

        // A sliced frame keeps its 8-pixel border at 8 pixels however wide it is stretched.
        var frame = new Texture2D(24, 24) { Smooth = false };
        frame.Fill(Magenta);
        for (var y = 8; y < 16; y++)
        {
            for (var x = 8; x < 16; x++)
            {
                frame.SetPixel(x, y, Cyan);
            }
        }

        frame.Apply();
        var sliced = Place<Image>(canvas, "Sliced", 160, 200, 200, 120);
        sliced.Sprite = Sprite.Create(frame, new Rect(0, 0, 24, 24), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        sliced.Type = Image.ImageType.Sliced;

        // A render target filled by its own canvas, shown by a raw image: orange above purple.
        var target = new RenderTexture(64, 64);
        var offscreen = new GameObject("Offscreen").AddComponent<Canvas>();
        offscreen.TargetTexture = target;
        Place<Image>(offscreen, "Top", 0, 32, 64, 32).Color = Orange;
        Place<Image>(offscreen, "Bottom", 0, 0, 64, 32).Color = Purple;
        Place<RawImage>(canvas, "View", 380, 200, 120, 120).Texture = target;

        var slider = Place<Slider>(canvas, "Slider", 20, 140, 300, 30);
        slider.GameObject.AddComponent<Image>().Color = SliderBack;
        var fill = new GameObject("Fill").AddComponent<RectTransform>();
        fill.SetParent(slider.Transform, false);
        fill.SizeDelta = Vector2.Zero;
        fill.GameObject.AddComponent<Image>().Color = Green;
        slider.FillRect = fill;
        slider.Value = 0.5f;

        var latin = Label(canvas, "Latin", "Hello", 20);
        // Text arrives as written and the layout shapes it: joined Arabic read from the right, Thai with its
        // tone mark over the upper vowel.
        var arabic = Label(canvas, "Arabic", "مرحبا", 220);
        var chinese = Label(canvas, "Chinese", "你好世界", 420);
        var thai = Label(canvas, "Thai", "เชื่อม", 420, 10);

        // The overlay draws over every canvas: its box covers the right edge of the raw image.
        var overlay = new GameObject("Overlay").AddComponent<OverlayBox>();
        GUI.Register(overlay);
        try
        {
            player.Step(3);
            ScreenCapture.CaptureScreenshot(shot);
            player.Step();
        }
        finally
        {
            GUI.Unregister(overlay);
        }

        Assert.True(File.Exists(shot), "no screenshot was written");
        var image = Texture2D.FromImageData(File.ReadAllBytes(shot));
        File.Delete(shot);
        Assert.NotNull(image);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // Not empty: the corners show the window's background, and many colours are on screen.
        AssertColour(image, 2, 2, Background, "background");
        AssertColour(image, Width - 3, Height - 3, Background, "background");
        Assert.True(DistinctColours(image) > 20, "the frame is nearly one colour");

        AssertColour(image, 50, 290, Red, "quadrants, top left");
        AssertColour(image, 110, 290, Green, "quadrants, top right");
        AssertColour(image, 50, 230, Blue, "quadrants, bottom left");
        AssertColour(image, 110, 230, Yellow, "quadrants, bottom right");

        AssertColour(image, 164, 260, Magenta, "sliced border, left");
        AssertColour(image, 355, 260, Magenta, "sliced border, right");
        AssertColour(image, 260, 204, Magenta, "sliced border, bottom");
        AssertColour(image, 172, 212, Cyan, "sliced middle near its corner");
        AssertColour(image, 260, 260, Cyan, "sliced middle");

        AssertColour(image, 440, 290, Orange, "render target, top");
        AssertColour(image, 485, 290, OverlayBack, "overlay box over the raw image");
        AssertColour(image, 560, 300, OverlayBack, "overlay box");
        AssertColour(image, 440, 230, Purple, "render target, bottom");

        AssertColour(image, 90, 155, Green, "slider fill");
        AssertColour(image, 240, 155, SliderBack, "slider background");

        foreach (var text in new[] { latin, arabic, chinese, thai })
        {
            AssertGlyphsInked(image, text);
        }

        AssertColour(image, 210, 105, Background, "between the labels");
    }

    [Fact]
    public void TheWindowStaysHiddenUntilAFrameDrawsSomethingAndShowsItsTitle()
    {
        RequireDisplay();
        var window = new RaylibDrawingBackend(new RaylibWindowOptions { Width = 320, Height = 240, Resizable = false, Title = "show test" });
        using var player = new HeadlessPlayer(drawing: window);

        // Frames with nothing to draw leave the window hidden: no empty window before the first picture.
        player.Step(5);
        Assert.False(window.Shown);
        Assert.True(Raylib_cs.Raylib.IsWindowHidden());

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        Place<Image>(canvas, "Picture", 10, 10, 100, 100).Color = Red;
        player.Step();
        Assert.True(window.Shown);
        Assert.False(Raylib_cs.Raylib.IsWindowHidden());

        Engine.Platform.Screen.Title = "Королевство";
        Assert.Equal("Королевство", window.Title);
    }

    [Fact]
    public void GlyphsAddedAfterTheFirstFramesShowFromThePartOfThePageSentAgain()
    {
        RequireDisplay();
        var window = new RaylibDrawingBackend(new RaylibWindowOptions { Width = Width, Height = Height, Resizable = false, Title = "glyph test", ClearColor = Background });
        using var player = new HeadlessPlayer(drawing: window);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();

        // Enough large letters to fill the glyph page's first shelf, so the digits go on a shelf below it.
        var filler = Label(canvas, "Filler", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz", 20, 200);
        filler.FontSize = 48;
        filler.HorizontalOverflow = HorizontalWrapMode.Overflow;
        filler.VerticalOverflow = VerticalWrapMode.Overflow;
        player.StepUntil(() => filler.CachedTextGenerator.Quads.Count > 0, what: "the letters laid out");
        player.Step();
        var page = GlyphAtlas.Current.Pages[^1];
        var drawn = page.Version;

        var digits = Label(canvas, "Digits", "0123456789", 220);
        player.StepUntil(() => digits.CachedTextGenerator.Quads.Count > 0, what: "the digits laid out");
        var sent = Screenshot(player);
        Assert.True(page.ChangedRowsSince(drawn, out var top, out _) && top > 0, "the digits did not go below the page's first rows");

        // The same frame after the whole page has been sent again: the digits must look the same.
        page.Apply();
        var whole = Screenshot(player);
        AssertGlyphsInked(sent, digits);
        for (var y = 70; y < 130; y++)
        {
            for (var x = 220; x < 400; x++)
            {
                Assert.True(sent.GetPixel(x, y) == whole.GetPixel(x, y), "the digits differ at (" + x + ", " + y + ") from the page sent whole");
            }
        }
    }

    /// <summary>The next frame's picture.</summary>
    internal static Texture2D Screenshot(HeadlessPlayer player)
    {
        var shot = Path.Combine(Path.GetTempPath(), "kq-shot-" + Guid.NewGuid().ToString("N") + ".png");
        ScreenCapture.CaptureScreenshot(shot);
        player.Step();
        var image = Texture2D.FromImageData(File.ReadAllBytes(shot));
        File.Delete(shot);
        Assert.NotNull(image);
        return image;
    }

    internal static void RequireDisplay() =>
        Assert.True(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 },
            "the window test needs a display: run the tests with ./test.sh (it uses xvfb-run)");

    /// <summary>An overlay box at (470, 50) from the top-left, 100 × 40.</summary>
    private sealed class OverlayBox : Behaviour, IOverlayGUI
    {
        private readonly GUIStyle _style = new() { Background = OverlayBack };

        public void OnGUI() => GUI.Box(new Rect(470, 50, 100, 40), string.Empty, _style);
    }

    /// <summary>A component on a new rectangle under <paramref name="parent"/>, its bottom-left corner at (x, y).</summary>
    internal static T Place<T>(Component parent, string name, float x, float y, float width, float height)
        where T : Component
    {
        var rt = new GameObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(width, height);
        return rt.GameObject.AddComponent<T>();
    }

    private static Text Label(Canvas canvas, string name, string content, float x, float y = 70)
    {
        var text = Place<Text>(canvas, name, x, y, 180, 60);
        text.Content = content;
        text.FontSize = 32;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }

    /// <summary>Every glyph quad of the text's layout has white ink on screen, inside the quad and not only on its edge (a missing-glyph box is hollow).</summary>
    private static void AssertGlyphsInked(Texture2D image, Text text)
    {
        var origin = text.RectTransform.AnchoredPosition;
        var quads = text.CachedTextGenerator.Quads;
        Assert.NotEmpty(quads);
        foreach (var q in quads)
        {
            // The missing-glyph box is at least half an em wide, so narrow glyphs (an "l") are checked without a margin.
            var margin = q.Position.Width >= 8 && q.Position.Height >= 8 ? 2 : 0;
            var inside = 0;
            var x0 = (int)MathF.Floor(origin.X + q.Position.XMin) + margin;
            var x1 = (int)MathF.Ceiling(origin.X + q.Position.XMax) - 1 - margin;
            var y0 = (int)MathF.Floor(origin.Y + q.Position.YMin) + margin;
            var y1 = (int)MathF.Ceiling(origin.Y + q.Position.YMax) - 1 - margin;
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    var p = image.GetPixel(x, y);
                    inside += p.R > 180 && p.G > 180 && p.B > 180 ? 1 : 0;
                }
            }

            Assert.True(inside >= 3, text.Name + ": a glyph at " + q.Position + " shows no ink inside its box");
        }
    }

    /// <summary>The pixel at (x, y) from the bottom-left is within 24 of the colour on every channel.</summary>
    internal static void AssertColour(Texture2D image, int x, int y, Color32 expected, string what)
    {
        var p = image.GetPixel(x, y);
        var close = Math.Abs(p.R - expected.R) <= 24 && Math.Abs(p.G - expected.G) <= 24 && Math.Abs(p.B - expected.B) <= 24;
        Assert.True(close, what + " at (" + x + ", " + y + "): expected " + expected + ", got " + p);
    }

    private static int DistinctColours(Texture2D image)
    {
        var seen = new HashSet<Color32>();
        for (var y = 0; y < image.Height; y += 2)
        {
            for (var x = 0; x < image.Width; x += 2)
            {
                seen.Add(image.GetPixel(x, y));
            }
        }

        return seen.Count;
    }
}
