/*
 * Checks how CommonText turns style entries into the colour, size, effects and wrapping of a text.
 * The constructor writes the colours and the one font size; each test adds the TextData it needs
 * before the helper Styled attaches the component, sets both keys and calls fit. Changing nameType
 * has to be followed by another fit, which restyles the same text. Errors collects the reports
 * that the failure cases look for.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class CommonTextTests : StyleTestBase
{
    /// <summary>
    /// An alpha of 0.5 shows whether an adjustment touches it, and three different channels show
    /// whether saturation mixes them.
    /// </summary>
    private const string Colours = """{"name": "base", "color": [0.8, 0.4, 0.2, 0.5]}""";

    public CommonTextTests()
    {
        WriteTable("ColorData", Colours, """{"name": "top", "color": "#FFFF00FF"}""", """{"name": "bottom", "color": "#FF0000FF"}""", """{"name": "edge", "color": "#000000FF"}""");
        WriteTable("FontSizeData", """{"name": "big", "fontSize": 40}""");
    }

    /// <summary>
    /// At saturation 0 all channels become 0.2125 × 0.8 + 0.7154 × 0.4 + 0.0721 × 0.2 = 0.47058.
    /// Brightness 2 and saturation 2 give the same result as 1, so values above 1 add nothing.
    /// Contrast 0.5 halves each channel, just as brightness 0.5 does. With needAdjust false the
    /// factors are ignored.
    /// </summary>
    public static TheoryData<bool, float, float, float, float, float, float> Adjustments => new()
    {
        // needAdjust, brightness, saturation, contrast → r, g, b (alpha stays 0.5)
        { false, 0.5f, 0f, 0f, 0.8f, 0.4f, 0.2f },
        { true, 1f, 1f, 1f, 0.8f, 0.4f, 0.2f },
        { true, 1f, 0f, 1f, 0.47058f, 0.47058f, 0.47058f },
        { true, 2f, 0f, 1f, 0.47058f, 0.47058f, 0.47058f },
        { true, 1f, 2f, 1f, 0.8f, 0.4f, 0.2f },
        { true, 0.5f, 1f, 1f, 0.4f, 0.2f, 0.1f },
        { true, 1f, 1f, 0.5f, 0.4f, 0.2f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Adjustments))]
    public void Brightness_saturation_and_contrast_adjust_the_style_colour_and_keep_its_alpha(bool adjust, float brightness, float saturation, float contrast, float r, float g, float b)
    {
        WriteTable("TextData", """{"name": "plain", "textColor": "base"}""");
        var text = NewText();
        var styler = Styled(text, "plain");
        // The style has been applied by now, so the adjustment must recolour the text without
        // another fit.
        styler.AdjustTextColor(adjust, brightness, saturation, contrast);

        Assert.Equal(r, text.Color.R, 4);
        Assert.Equal(g, text.Color.G, 4);
        Assert.Equal(b, text.Color.B, 4);
        Assert.Equal(0.5f, text.Color.A, 4);
        Assert.Equal(40, text.FontSize);
        Assert.True(text.AlignByGeometry);
    }

    /// <summary>
    /// The layer count is the larger distance rounded up, and each layer takes the distance divided
    /// by that count. For 2.5 by 1 that is 3 layers of 0.8333 by 0.3333; for 0.5 by 2 it is 2
    /// layers of 0.25 by 1. A distance of zero in both directions adds no outline.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 3, 0.8333f, 0.3333f)]
    [InlineData(1f, 1f, 1, 1f, 1f)]
    [InlineData(0.5f, 2f, 2, 0.25f, 1f)]
    [InlineData(0f, 0f, 0, 0f, 0f)]
    public void A_thick_outline_is_built_from_layers_at_most_one_unit_thick(float dx, float dy, int layers, float lx, float ly)
    {
        WriteTable("TextData", "{\"name\": \"outlined\", \"textColor\": \"base\", \"hasOutline\": true, \"outlineEffectColor\": \"edge\", \"outlineEffectDistance\": [" + dx + ", " + dy + "]}");
        var text = NewText();
        Styled(text, "outlined");

        var outlines = text.GetComponents<Outline>();
        // The count is checked first because the check over all layers passes on an empty list.
        Assert.Equal(layers, outlines.Length);
        Assert.All(outlines, o =>
        {
            Assert.Equal(lx, o.EffectDistance.X, 3);
            Assert.Equal(ly, o.EffectDistance.Y, 3);
            Assert.Equal(new Color(0, 0, 0, 1), o.EffectColor);
        });
    }

    [Fact]
    public void A_gradient_comes_first_among_the_effects_so_shadow_and_outline_copy_its_colours_and_a_plain_style_removes_them()
    {
        WriteTable(
            "TextData",
            """{"name": "title", "textColor": "base", "hasShadow": true, "shadowEffectColor": "edge", "shadowEffectDistance": [2, -3], "hasOutline": true, "outlineEffectColor": "edge", "outlineEffectDistance": [2, 2], "hasGradient": true, "gradientTopColor": "top", "gradientBottomColor": "bottom"}""",
            """{"name": "plain", "textColor": "base"}""");
        var text = NewText();

        // Effects authored before the style is applied end up after the gradient.
        text.GameObject.AddComponent<Shadow>();
        text.GameObject.AddComponent<Outline>();
        var styler = Styled(text, "title");

        var effects = text.GetComponents<IMeshModifier>();
        // The outline distance of 2 by 2 needs two layers, hence two outlines. The gradient must
        // lead because an effect that copies vertices takes the colours they have at that moment.
        Assert.Equal([typeof(CustomGradient), typeof(Shadow), typeof(Outline), typeof(Outline)], effects.Select(e => e.GetType()));
        var gradient = (CustomGradient)effects[0];
        Assert.Equal(new Color32(255, 255, 0, 255), gradient.topColor);
        Assert.Equal(new Color32(255, 0, 0, 255), gradient.bottomColor);
        Assert.Equal(new Vector2(2, -3), ((Shadow)effects[1]).EffectDistance);

        // The plain entry asks for no effect, so fitting again must also remove the shadow and
        // outline that the test added by hand.
        styler.nameType = "plain";
        styler.fit();
        Assert.Empty(text.GetComponents<IMeshModifier>());
    }

    /// <summary>
    /// Mode 2 is the preferred size. Modes 0 and 1 both keep the text inside its box: it wraps
    /// horizontally and is truncated vertically. Each direction is decided on its own, as the mixed
    /// case 1 and 2 shows.
    /// </summary>
    [Theory]
    [InlineData(2, 2, HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow)]
    [InlineData(1, 2, HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow)]
    [InlineData(0, 1, HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate)]
    public void Only_a_preferred_size_fit_lets_the_text_overflow_in_that_direction(int horizontal, int vertical, HorizontalWrapMode h, VerticalWrapMode v)
    {
        WriteTable("TextData", "{\"name\": \"fit\", \"textColor\": \"base\", \"hasContentSizeFitter\": true, \"horizontalFit\": " + horizontal + ", \"verticalFit\": " + vertical + "}");
        var text = NewText();
        Styled(text, "fit");

        var fitter = text.GetComponent<ContentSizeFitter>()!;
        Assert.Equal((ContentSizeFitter.FitMode)horizontal, fitter.HorizontalFit);
        Assert.Equal((ContentSizeFitter.FitMode)vertical, fitter.VerticalFit);
        Assert.Equal((h, v), (text.HorizontalOverflow, text.VerticalOverflow));
    }

    [Fact]
    public void An_unknown_style_is_reported_and_keeps_the_font_size_and_an_unknown_colour_leaves_the_text_readable()
    {
        WriteTable("TextData", """{"name": "wrong colour", "textColor": "nowhere", "hasOutline": true, "outlineEffectColor": "edge", "outlineEffectDistance": [1, 1]}""");
        var text = NewText();
        var before = text.Color;
        var styler = Styled(text, "missing");
        Assert.Contains("missing not fit", Errors);
        // The font size has its own key, so "big" still gives 40 although the style is unknown.
        Assert.Equal(40, text.FontSize);

        styler.nameType = "wrong colour";
        styler.fit();
        Assert.Contains(Errors, e => e.Contains("'wrong colour'", StringComparison.Ordinal) && e.Contains("'nowhere'", StringComparison.Ordinal));
        Assert.Equal(before, text.Color);
        // The entry's outline settings are valid, but with its text colour unresolved no outline
        // is added either.
        Assert.Empty(text.GetComponents<Outline>());
    }

    [Fact]
    public void Empty_keys_or_a_missing_table_change_nothing()
    {
        var text = NewText();
        // The font size key is still "big", yet the size stays at 14: an empty style key ends the
        // fit before the font size is applied. A missing TextData table does the same below,
        // unlike a missing entry in an existing table.
        var styler = Styled(text, string.Empty);
        Assert.Equal(14, text.FontSize);
        styler.nameType = "anything";
        styler.fit();
        Assert.Equal(14, text.FontSize);
        Assert.Contains(Errors, e => e.Contains("no style table Config/TextData.asset", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both keys are set before fit, which reads them. The returned component lets a test change
    /// the style and fit again.
    /// </summary>
    private static CommonText Styled(Text text, string style)
    {
        var styler = text.GameObject.AddComponent<CommonText>();
        styler.nameType = style;
        styler.fontSizeNameType = "big";
        styler.fit();
        return styler;
    }
}
