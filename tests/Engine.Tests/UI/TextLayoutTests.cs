/*
 * Checks how text becomes positioned glyph quads: which face serves a character, whether glyphs
 * are really drawn into the atlas, and how lines wrap, truncate and align. Most tests start a
 * HeadlessPlayer, fill a TextGenerator through Populate, and inspect its Quads, Lines and
 * Characters, which describe the text populated last. Settings supplies the common options and
 * tests change single ones using "with". Quads hold visible glyphs, while Characters is indexed by
 * position in the string, so the two need not have the same length.
 */
using System.Numerics;
using Engine.Drawing;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class TextLayoutTests
{
    [Theory]
    [InlineData("Hello", "NotoSans-Regular")]
    [InlineData("Tiếng Việt ắ ừ ỹ", "NotoSans-Regular")]
    [InlineData("Привет", "NotoSans-Regular")]
    [InlineData("\uFEE3\uFEAE\uFEA3\uFE92\uFE8E", "NotoSansArabic-Regular")]
    [InlineData("مرحبا", "NotoSansArabic-Regular")]
    [InlineData("สวัสดี", "NotoSansThai-Regular")]
    [InlineData("你好世界", "wqy-microhei")]
    [InlineData("こんにちはカタカナ", "wqy-microhei")]
    [InlineData("안녕하세요", "wqy-microhei")]
    public void EveryLanguageFindsAFaceThatHasItsGlyphs(string sample, string face)
    {
        using var player = new HeadlessPlayer();
        var font = Font.Default;
        foreach (var rune in sample.EnumerateRunes().Where(r => r.Value != ' '))
        {
            // FaceFor may return null, and the conditional access turns that into a failed
            // comparison that shows the expected face.
            Assert.Equal(face, font.FaceFor(rune.Value)?.Name);
        }
    }

    [Theory]
    [InlineData("Abc")]
    [InlineData("\uFEE3\uFEAE\uFEA3\uFE92\uFE8E")]
    [InlineData("สวัสดี")]
    [InlineData("你好")]
    [InlineData("한국")]
    [InlineData("接続中です", "ja")]
    public void GlyphsAreRasterisedWithInkNotBoxes(string sample, string language = "")
    {
        using var player = new HeadlessPlayer();
        // Japanese comes from the Japanese face, whose outlines are CFF rather than TrueType.
        FontLibrary.Current.Language = language;
        var generator = new TextGenerator();
        generator.Populate(sample, Settings(24, new Vector2(400, 100)));
        var atlas = GlyphAtlas.Current;
        var inked = 0;
        foreach (var q in generator.Quads)
        {
            var page = atlas.Pages[q.Page];
            // UV is a fraction of the page, so multiplying by the page size gives pixels. Width
            // and height are rounded because a product just under a whole number would otherwise
            // lose a pixel.
            var x0 = (int)(q.UV.X * GlyphAtlas.PageSize);
            var y0 = (int)(q.UV.Y * GlyphAtlas.PageSize);
            var w = (int)MathF.Round(q.UV.Width * GlyphAtlas.PageSize);
            var h = (int)MathF.Round(q.UV.Height * GlyphAtlas.PageSize);
            // A hollow box has ink only on its border; a real glyph of these scripts has ink inside it too.
            var inside = 0;
            // Starting 2 pixels in on each side leaves out the outline of a hollow box, so only
            // ink in the interior is counted.
            for (var y = y0 + 2; y < y0 + h - 2; y++)
            {
                for (var x = x0 + 2; x < x0 + w - 2; x++)
                {
                    inside += page.GetPixel(x, y).A > 128 ? 1 : 0;
                }
            }

            // Small glyphs are exempt: at 8 pixels only 4 remain between the margins, and below
            // that a real mark may have no interior ink.
            if (w >= 8 && h >= 8)
            {
                Assert.True(inside > 0, "glyph " + inked + " of \"" + sample + "\" is hollow like the missing-glyph box");
            }

            inked++;
        }

        // The samples contain no spaces and no sequences that merge, so each code point must yield
        // one quad, including the Thai marks.
        Assert.Equal(sample.EnumerateRunes().Count(), inked);
        Assert.Equal(generator.Quads.Count, generator.Quads.Count(q => q.Position.Width > 0 && q.Position.Height > 0));
    }

    [Theory]
    [InlineData("truncated", "not a readable font")]
    [InlineData("tiny", "too short")]
    public void AFontThatCannotBeDrawnIsRefusedWithItsReason(string damage, string reason)
    {
        var data = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "Fonts", "NotoSans-Regular.ttf"));
        // The first 200 bytes get past the length check but break off within the font's data.
        // Eight bytes are less than even the 12-byte header of the format, which gives the other
        // message.
        data = damage == "truncated" ? data[..200] : data[..8];
        var e = Assert.Throws<InvalidDataException>(() => FontFace.Parse(data, "damaged"));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ACharacterNoFaceHasIsDrawnAsABoxAndKeepsItsAdvance()
    {
        using var player = new HeadlessPlayer();
        var generator = new TextGenerator();
        generator.Populate("a\U0001F600b", Settings(20, new Vector2(300, 50)));
        // The emoji is one code point but two chars, so there are three quads while "b" has index
        // 3 in Characters.
        Assert.Equal(3, generator.Quads.Count);
        var box = generator.Quads[1];
        Assert.True(box.Position.XMin > generator.Quads[0].Position.XMax);
        Assert.True(generator.Quads[2].Position.XMin > box.Position.XMax);
        // The first half of the surrogate pair, at index 1, carries the advance, and the next
        // visible character must start exactly where it ends.
        Assert.Equal(generator.Characters[1].CursorPos.X + generator.Characters[1].CharWidth, generator.Characters[3].CursorPos.X, 3);
    }

    [Fact]
    public void PreferredSizesFollowTheTextAndTheWrappingWidth()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas();
        var text = UiBuilder.Add<Text>(canvas, "Label", Vector2.Zero, new Vector2(100, 40));
        text.FontSize = 20;
        text.Content = "one";
        var one = text.PreferredWidth;
        var lineHeight = text.PreferredHeight;
        text.Content = "one one";
        // Two words alone would give exactly twice the width, so the strict comparison shows that
        // the space counts too.
        Assert.True(text.PreferredWidth > one * 2, "a space and a second word widen the text");
        Assert.Equal(lineHeight, text.PreferredHeight, 3);

        text.Content = "one one one one one one";
        // The preferred width is that of the unwrapped line and may exceed the rectangle, whereas
        // the preferred height is measured with the text wrapped at the rectangle's 100 units.
        Assert.True(text.PreferredWidth > 100);
        Assert.True(text.PreferredHeight >= lineHeight * 3 - 0.01f, "wrapped at 100 units the text needs several lines");
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(lineHeight, text.PreferredHeight, 3);

        // A line of the default face (Noto Sans: ascent 1069 and descent 293 per 1000 units, no gap) at 20 pixels
        // per em spans 27.24 pixels.
        Assert.Equal(27.24f, lineHeight, 3);
    }

    [Fact]
    public void WrappedLinesBreakAfterSpacesAndAroundChineseCharacters()
    {
        using var player = new HeadlessPlayer();
        var generator = new TextGenerator();
        var settings = Settings(20, new Vector2(30, 500));
        generator.Populate("ab cd\nef", settings);
        // The space at index 2 stays at the end of the first line, so the second starts at 3 with
        // "c". The newline at index 5 ends that line and the third starts at 6.
        Assert.Equal([0, 3, 6], generator.Lines.Select(l => l.StartCharIdx));

        // Chinese characters are 20 wide at this size: two take 40 of the 45 units and a third
        // would need 60, so the break comes at index 2 without any space.
        generator.Populate("你好世界", Settings(20, new Vector2(45, 500)));
        Assert.Equal([0, 2], generator.Lines.Select(l => l.StartCharIdx));
        // Y grows upwards, so a lower line has the smaller TopY.
        Assert.True(generator.Lines[1].TopY < generator.Lines[0].TopY);
    }

    [Fact]
    public void VerticalTruncationDropsLinesThatDoNotFit()
    {
        using var player = new HeadlessPlayer();
        var generator = new TextGenerator();
        var one = new TextGenerator();
        // The height of zero leaves no room for a line, so Overflow is needed to keep it and have
        // its height measured.
        one.Populate("x", Settings(20, new Vector2(200, 0)) with { VerticalOverflow = VerticalWrapMode.Overflow });
        var lineHeight = one.Lines[0].Height;
        // Room for two and a half lines keeps two: a line that fits only in part is dropped whole.
        // Newlines draw no quads, so the quad count equals the number of lines kept.
        generator.Populate("a\nb\nc", Settings(20, new Vector2(200, lineHeight * 2.5f)));
        Assert.Equal(2, generator.Quads.Count);
        generator.Populate("a\nb\nc", Settings(20, new Vector2(200, lineHeight * 2.5f)) with { VerticalOverflow = VerticalWrapMode.Overflow });
        Assert.Equal(3, generator.Quads.Count);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, false)]
    [InlineData(TextAnchor.MiddleCenter, false)]
    [InlineData(TextAnchor.LowerRight, false)]
    [InlineData(TextAnchor.MiddleCenter, true)]
    public void AlignmentPlacesTheBlockInTheRectangle(TextAnchor anchor, bool byGeometry)
    {
        using var player = new HeadlessPlayer();
        var generator = new TextGenerator();
        var extents = new Vector2(300, 100);
        generator.Populate("Hillo", Settings(20, extents) with { Alignment = anchor, AlignByGeometry = byGeometry });
        // The pivot is in the middle, so the rectangle runs from -150 to 150 and from -50 to 50.
        // The four values are the distances from its edges to the outermost glyph quads.
        var left = generator.Quads.Min(q => q.Position.XMin) + 150;
        var right = 150 - generator.Quads.Max(q => q.Position.XMax);
        var top = 50 - generator.Quads.Max(q => q.Position.YMax);
        var bottom = generator.Quads.Min(q => q.Position.YMin) + 50;
        // Aligning by geometry centres the drawn glyphs themselves, so opposite margins may differ
        // only by rounding. Otherwise advances and line metrics are centred, and the margins
        // differ by the space these leave around the glyphs.
        var tolerance = byGeometry ? 1.01f : 6f;
        switch (anchor)
        {
            case TextAnchor.UpperLeft:
                Assert.InRange(left, 0, 4);
                Assert.InRange(top, 0, 10);
                break;
            case TextAnchor.LowerRight:
                Assert.InRange(right, 0, 4);
                // The margin below is wider because the line reserves room for descenders, about
                // 5.9 pixels at size 20, and "Hillo" has none.
                Assert.InRange(bottom, 0, 12);
                break;
            default:
                Assert.InRange(MathF.Abs(left - right), 0, tolerance);
                Assert.InRange(MathF.Abs(top - bottom), 0, tolerance * 2);
                break;
        }
    }

    [Fact]
    public void RichTextIsShownAsTypedUnlessSwitchedOn()
    {
        using var player = new HeadlessPlayer();
        var generator = new TextGenerator();
        generator.Populate("<color=#FF0000FF>r</color>g", Settings(20, new Vector2(400, 50)));
        // With rich text off the tags are drawn as ordinary characters, so there are far more
        // quads than the two letters.
        Assert.True(generator.Quads.Count > 5);
        generator.Populate("<color=#FF0000FF>r</color>g", Settings(20, new Vector2(400, 50)) with { RichText = true });
        Assert.Equal(2, generator.Quads.Count);
        Assert.Equal(new Engine.Core.Color32(255, 0, 0, 255), generator.Quads[0].Color);
        // After the closing tag the colour falls back to the one in the settings, which is white.
        Assert.Equal(new Engine.Core.Color32(255, 255, 255, 255), generator.Quads[1].Color);
    }

    /// <summary>
    /// Shared with TextShapingTests. The centred pivot makes quad positions relative to the middle
    /// of the rectangle. Text wraps at its width and is cut at its height unless the caller
    /// overrides this.
    /// </summary>
    internal static TextGenerationSettings Settings(int size, Vector2 extents) => new()
    {
        Font = Font.Default,
        FontSize = size,
        LineSpacing = 1,
        Color = Engine.Core.Color.White,
        Alignment = TextAnchor.UpperLeft,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Truncate,
        Extents = extents,
        Pivot = new Vector2(0.5f, 0.5f),
        ScaleFactor = 1,
    };
}
