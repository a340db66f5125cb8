/*
 * Checks where a TextGenerator starts new lines, mainly for Thai, Lao and Chinese, which are
 * written without spaces between words. Lines cuts the source text at the generated start indices,
 * so an expected value can show the breaks as '|'. Settings fixes the font and its size, which
 * leaves the width as the only variable. Word positions from LineBreaks.System serve to check that
 * lines are filled greedily, and a finder whose library is absent shows the fallback.
 */
using System.Numerics;
using Engine.Drawing;
using Engine.Logging;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class LineBreakTests
{
    // Widths in units at font size 20; a '|' marks where a line starts.
    [Theory]
    [InlineData("กำลังเชื่อมต่อเซิร์ฟเวอร์", 120, "กำลังเชื่อมต่อ|เซิร์ฟเวอร์")]
    [InlineData("กำลังเชื่อมต่อเซิร์ฟเวอร์", 90, "กำลังเชื่อม|ต่อ|เซิร์ฟเวอร์")]
    [InlineData("คุณต้องการออกจากเกมหรือไม่", 120, "คุณต้องการ|ออกจากเกม|หรือไม่")]
    [InlineData("คุณต้องการออกจากเกมหรือไม่", 90, "คุณ|ต้องการ|ออกจาก|เกมหรือไม่")]
    [InlineData("ตกลง ยกเลิก", 55, "ตกลง |ยกเลิก")]
    [InlineData("เซิร์ฟเวอร์", 40, "เซิร์|ฟเว|อร์")]
    [InlineData("Re-download ไฟล์เกม", 50, "Re-|dow|nloa|d ไฟล์|เกม")]
    [InlineData("ab cd\nef", 30, "ab |cd\n|ef")]
    [InlineData("well-known words", 60, "well-|know|n |words")]
    [InlineData("你好世界", 45, "你好|世界")]
    public void WrappedLinesBreakBetweenWordsAndInsideOnlyWordsWiderThanTheLine(string text, float width, string expected)
    {
        using var player = new HeadlessPlayer();
        var generator = new TextGenerator();
        generator.Populate(text, Settings(width));
        // Whole words move to the next line, and only a word wider than the line is cut, as
        // "download" is at 50 units. A space or newline stays at the end of the line it closes:
        // "ab cd\nef" gives "ab ", "cd\n" and "ef".
        Assert.Equal(expected, string.Join("|", Lines(generator, text)));
    }

    [Theory]
    [InlineData("คุณต้องการออกจากเกมหรือไม่")]
    [InlineData("กำลังแตกไฟล์ทรัพยากรเพิ่มเติม")]
    [InlineData("ເຊື່ອມຕໍ່ເຊີບເວີ")]
    public void EachLineIsAsManyWholeWordsAsFit(string text)
    {
        using var player = new HeadlessPlayer();
        var breaks = LineBreaks.System.Find(text);
        Assert.NotNull(breaks);
        var generator = new TextGenerator();
        var wordStart = 0;
        var widest = 0f;
        foreach (var end in breaks)
        {
            // Each index ends a word that began at the previous one. The widest word sets the
            // smallest width tried below, so that no word ever has to be cut.
            widest = MathF.Max(widest, generator.GetPreferredWidth(text[wordStart..end], Settings(1000)));
            wordStart = end;
        }

        var widths = 0;
        // Stops before the whole text fits on one line, so each width tried must produce at least
        // one break.
        for (var width = MathF.Ceiling(widest); width < generator.GetPreferredWidth(text, Settings(1000)); width += 7, widths++)
        {
            generator.Populate(text, Settings(width));
            // The first line's start is left out, because index 0 is not a break.
            var starts = generator.Lines.Select(l => l.StartCharIdx).Skip(1).ToList();
            Assert.NotEmpty(starts);
            Assert.All(starts, s => Assert.Contains(s, breaks));
            var lines = Lines(generator, text).ToList();
            for (var i = 0; i < lines.Count; i++)
            {
                Assert.True(generator.GetPreferredWidth(lines[i], Settings(1000)) <= width, "line " + i + " fits at " + width);
                // The last line has no following word to test.
                if (i + 1 < lines.Count)
                {
                    // Greedy: the next word would not have fitted on this line.
                    var nextWord = text[starts[i]..breaks.First(b => b > starts[i])];
                    Assert.True(generator.GetPreferredWidth(lines[i] + nextWord, Settings(1000)) > width, "line " + i + " could take the next word at " + width);
                }
            }
        }

        // Guards against a loop that hardly ran, in which case the assertions inside would have
        // proved little.
        Assert.True(widths >= 3, "the text was wrapped at several widths");
    }

    [Theory]
    [InlineData("กำลังเชื่อมต่อเซิร์ฟเวอร์", 120, "กำลังเชื่อมต่อเ|ซิร์ฟเวอร์")]
    [InlineData("กำลังเชื่อมต่อเซิร์ฟเวอร์", 50, "กำลังเ|ชื่อมต่|อเซิร์|ฟเวอ|ร์")]
    [InlineData("ab cd\nef", 30, "ab |cd\n|ef")]
    [InlineData("你好世界", 45, "你好|世界")]
    public void WithoutIcuTextsWrapAtSpacesAndByWidthAfterOneWarning(string text, float width, string expected)
    {
        using var player = new HeadlessPlayer();
        // The library name cannot be loaded, so no word positions are available. Thai is then cut
        // purely by width, while spaces, newlines and Chinese break as before.
        var generator = new TextGenerator(new LineBreaks([("libicuuc-absent.so.1", [string.Empty])]));
        generator.Populate(text, Settings(width));
        Assert.Equal(expected, string.Join("|", Lines(generator, text)));
        // Two further texts go through the same generator, yet only one warning may appear for the
        // three.
        generator.Populate(text + "ตกลง", Settings(width));
        generator.Populate("ยกเลิก", Settings(width));
        var warnings = player.Logs.Where(l => l.Type == LogType.Warning && l.Message.Contains("ICU", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains("could not be loaded", warnings[0].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TagsInsideAWordDoNotSplitIt()
    {
        using var player = new HeadlessPlayer();
        var generator = new TextGenerator();
        const string text = "คุณต้อง<color=#FF0000FF>การ</color>ออกจากเกมหรือไม่";
        // The tags take up no width and end no word, so the breaks match those of the untagged
        // text at 120. The start indices still count the tag characters, because they refer to the
        // source string.
        generator.Populate(text, Settings(120) with { RichText = true });
        Assert.Equal("คุณต้อง<color=#FF0000FF>การ</color>|ออกจากเกม|หรือไม่", string.Join("|", Lines(generator, text)));
    }

    private static IEnumerable<string> Lines(TextGenerator generator, string text)
    {
        // The text's length is appended to close the last line: starts 0, 3 and 6 with length 8
        // give the ranges 0..3, 3..6 and 6..8.
        var starts = generator.Lines.Select(l => l.StartCharIdx).Append(text.Length).ToList();
        return starts.Zip(starts.Skip(1)).Select(z => text[z.First..z.Second]);
    }

    /// <summary>
    /// The widths in the test cases hold only for this font at size 20. Vertical overflow keeps
    /// lines that would not fit the height of 500.
    /// </summary>
    private static TextGenerationSettings Settings(float width) => new()
    {
        Font = Font.Default,
        FontSize = 20,
        LineSpacing = 1,
        Color = Engine.Core.Color.White,
        Alignment = TextAnchor.UpperLeft,
        HorizontalOverflow = HorizontalWrapMode.Wrap,
        VerticalOverflow = VerticalWrapMode.Overflow,
        Extents = new Vector2(width, 500),
        Pivot = new Vector2(0.5f, 0.5f),
        ScaleFactor = 1,
    };
}
