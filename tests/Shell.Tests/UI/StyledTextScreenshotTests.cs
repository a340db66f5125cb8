using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Frame;
using Engine.UI;
using Shell.UI;
using static Shell.Tests.Cover.WindowPicture;

namespace Shell.Tests.UI;

/// <summary>
/// Opens the real window (a virtual screen in CI) and reads styled texts back in real pixels: a gradient
/// title is yellow at the top of its glyphs and blue at their foot, and an outline made of layers is as many
/// pixels thick as the style asks, in the outline colour around the white glyph.
/// </summary>
public sealed class StyledTextScreenshotTests : StyleTestBase
{
    public StyledTextScreenshotTests()
    {
        WriteTable("ColorData", """{"name": "white", "color": "#FFFFFFFF"}""", """{"name": "yellow", "color": "#FFFF00FF"}""", """{"name": "blue", "color": "#0000FFFF"}""", """{"name": "red", "color": "#FF0000FF"}""");
        WriteTable("FontSizeData", """{"name": "huge", "fontSize": 120}""");
        WriteTable(
            "TextData",
            """{"name": "gradient", "textColor": "white", "font": "@Fonts/arialbd", "hasGradient": true, "gradientTopColor": "yellow", "gradientBottomColor": "blue"}""",
            """{"name": "thin", "textColor": "white", "font": "@Fonts/arialbd", "hasOutline": true, "outlineEffectColor": "red", "outlineEffectDistance": [1, 1]}""",
            """{"name": "thick", "textColor": "white", "font": "@Fonts/arialbd", "hasOutline": true, "outlineEffectColor": "red", "outlineEffectDistance": [4, 4]}""");
    }

    protected override PlayerOptions Configure(PlayerOptions options) => InWindow(options, "styled text test");

    [Fact]
    public void A_gradient_title_and_outlines_of_one_and_of_four_layers_show_in_the_window()
    {
        var backdrop = Rect("Backdrop", new Vector2(Width, Height)).AddComponent<Image>();
        backdrop.Color = Color.Black;
        var title = Letter("Title", -300, "gradient");
        var thin = Letter("Thin", 0, "thin");
        var thick = Letter("Thick", 300, "thick");
        Player.Step(2);

        var image = Screenshot(Player);

        // The bar of the I: yellow near its top, blue near its foot, a mix halfway.
        var (x, bottom, top) = Bar(image, ScreenRect(title.Transform));
        var high = image.GetPixel(x, top - 3);
        var low = image.GetPixel(x, bottom + 3);
        Assert.True(high.R > 200 && high.G > 200 && high.B < 60, "top of the title is " + high);
        Assert.True(low.B > 200 && low.R < 60 && low.G < 60, "foot of the title is " + low);
        var middle = image.GetPixel(x, (top + bottom) / 2);
        Assert.True(middle.R is > 70 and < 190 && middle.B is > 70 and < 190, "middle of the title is " + middle);

        Assert.InRange(RedRun(image, ScreenRect(thin.Transform)), 1, 2);
        Assert.InRange(RedRun(image, ScreenRect(thick.Transform)), 4, 5);
    }

    private Text Letter(string name, float x, string style)
    {
        var text = NewText(name, "I");
        text.RectTransform.SizeDelta = new Vector2(200, 200);
        text.RectTransform.AnchoredPosition = new Vector2(x, 0);
        text.Alignment = TextAnchor.MiddleCenter;
        var styler = text.GameObject.AddComponent<CommonText>();
        (styler.nameType, styler.fontSizeNameType) = (style, "huge");
        styler.fit();
        return text;
    }

    /// <summary>The middle column of the glyph's bar and the rows where its ink begins and ends.</summary>
    private static (int X, int Bottom, int Top) Bar(Texture2D image, Rect r)
    {
        var midY = (int)r.Center.Y;
        var lit = Enumerable.Range((int)r.XMin, (int)r.Width).Where(x => Sum(image.GetPixel(x, midY)) > 150).ToList();
        Assert.NotEmpty(lit);
        var x = (lit.First() + lit.Last()) / 2;
        var rows = Enumerable.Range((int)r.YMin, (int)r.Height).Where(y => Sum(image.GetPixel(x, y)) > 150).ToList();
        return (x, rows.First(), rows.Last());
    }

    /// <summary>How many red pixels lie to the left of the white bar, along the glyph's middle row.</summary>
    private static int RedRun(Texture2D image, Rect r)
    {
        var y = (int)r.Center.Y;
        var firstWhite = Enumerable.Range((int)r.XMin, (int)r.Width).First(x => image.GetPixel(x, y) is { R: > 200, G: > 200, B: > 200 });
        var run = 0;
        for (var x = firstWhite - 1; x > r.XMin && IsOutline(image.GetPixel(x, y)); x--)
        {
            run++;
        }

        return run;
    }

    // Red, or the glyph's smoothed edge over red: clearly more red than anything else.
    private static bool IsOutline(Color32 c) => c.R > 128 && c.R - c.G > 50 && c.R - c.B > 50;

    private static int Sum(Color32 c) => c.R + c.G + c.B;
}
