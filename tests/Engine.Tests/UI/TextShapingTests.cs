/*
 * Checks the shaping of scripts whose glyphs depend on their neighbours or on reading direction:
 * Thai and Vietnamese marks, joined Arabic, mixed directions and Japanese line breaks. Layout
 * populates a new TextGenerator, and the tests compare the resulting quads or cursor positions.
 * Characters stays in the order of the string even where the text is drawn from the right, so a
 * falling CursorPos.X along the indices means right-to-left. The local Settings lets text overflow
 * vertically, so no glyph is missing for lack of height.
 */
using System.Numerics;
using Engine.Drawing;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Texts are shaped where they are laid out: joined Arabic in right-to-left order, marks where the font puts them.</summary>
public sealed class TextShapingTests
{
    [Fact]
    public void ThaiToneMarkSitsAboveTheUpperVowelInsteadOfOnIt()
    {
        using var player = new HeadlessPlayer();
        var generator = Layout("เชื่อม", 40);
        // ช carries the upper vowel ื and the tone mark ่: the two highest glyphs.
        var marks = generator.Quads.OrderByDescending(q => q.Position.YMax).Take(2).ToArray();
        var (tone, vowel) = (marks[0].Position, marks[1].Position);
        // One pixel of overlap is allowed for, so only a real collision fails.
        Assert.True(tone.YMin >= vowel.YMax - 1, $"tone mark {tone} collides with the vowel {vowel}");
        var consonant = generator.Quads[1].Position;
        Assert.InRange(tone.Center.X, consonant.XMin, consonant.XMax);
    }

    [Fact]
    public void VietnameseStackedMarksDrawLikeThePrecomposedLetter()
    {
        using var player = new HeadlessPlayer();
        var composed = Layout("Tiếng", 40).Quads.Select(q => q.Position).ToArray();
        // Here "e" is followed by a separate circumflex and acute. Comparing whole arrays also
        // compares their lengths, so the three code points must end up as one quad, like the
        // precomposed letter.
        var decomposed = Layout("Tie\u0302\u0301ng", 40).Quads.Select(q => q.Position).ToArray();
        Assert.Equal(composed, decomposed);
    }

    [Fact]
    public void ArabicIsJoinedAndReadFromTheRight()
    {
        using var player = new HeadlessPlayer();
        var generator = Layout("سلام", 40);
        // Lam and alef become one ligature glyph, so four letters draw as three glyphs.
        Assert.Equal(3, generator.Quads.Count);
        var x = generator.Characters.Take(4).Select(c => c.CursorPos.X).ToArray();
        // The alef at index 2 is left out of the comparison because it shares the ligature with
        // the lam at index 1 and has no glyph of its own.
        Assert.True(x[0] > x[1] && x[1] >= x[3], "the first letter is the rightmost: " + string.Join(", ", x));
        // The joined word is narrower than its letters set apart.
        var apart = "س ل ا م".Split(' ').Sum(letter => new TextGenerator().GetPreferredWidth(letter, Settings(40, new Vector2(500, 100))));
        Assert.True(generator.GetPreferredWidth("سلام", Settings(40, new Vector2(500, 100))) < apart);
    }

    [Fact]
    public void ArabicVowelMarkSitsOverItsLetter()
    {
        using var player = new HeadlessPlayer();
        // Beh with a fatha: the mark is drawn above the letter's body and over it, not beside it.
        var quads = Layout("\u0628\u064E", 60).Quads.Select(q => q.Position).OrderBy(q => q.YMax).ToArray();
        Assert.Equal(2, quads.Length);
        var (letter, mark) = (quads[0], quads[1]);
        // The bottom of the mark has to be above the middle of the letter's box, which is stricter
        // than only reaching higher than the letter.
        Assert.True(mark.YMin > letter.YMin + (letter.Height / 2), $"fatha {mark} is not above beh {letter}");
        Assert.InRange(mark.Center.X, letter.XMin, letter.XMax);
    }

    [Fact]
    public void AnIsolatedLatinValueKeepsItsOrderAtTheEndOfAnArabicSentence()
    {
        using var player = new HeadlessPlayer();
        const string value = "(status:1010, message:Cannot connect)";
        // U+2068 and U+2069 isolate the value: its direction is decided from its own first strong
        // letter, so the brackets, colon and comma are not reordered by the Arabic around it.
        var text = "تعذر الاتصال بالخادم. \u2068" + value + "\u2069";
        // At 2000 units the text stays on one line, which the comparisons of x need: across lines
        // they would say nothing about reading order.
        var generator = Layout(text, 20, new Vector2(2000, 100));
        var start = text.IndexOf('(', StringComparison.Ordinal);
        var x = Enumerable.Range(start, value.Length).Where(i => text[i] != ' ').Select(i => generator.Characters[i].CursorPos.X).ToArray();
        // The positions must already be sorted, meaning the value reads from left to right.
        Assert.Equal(x.Order().ToArray(), x);
        // The sentence reads from the right, so the value it ends with is on its left.
        Assert.True(generator.Characters[start + value.Length - 1].CursorPos.X < generator.Characters[0].CursorPos.X);
        Assert.Single(generator.Lines);
    }

    [Fact]
    public void LoadingDotsEndAnArabicSentenceOnItsLeft()
    {
        using var player = new HeadlessPlayer();
        const string text = "جاري الاتصال بالخادم...";
        var generator = Layout(text, 20, new Vector2(2000, 100));
        var letters = Enumerable.Range(0, text.Length - 3).Where(i => text[i] != ' ').Min(i => generator.Characters[i].CursorPos.X);
        // Full stops have no direction of their own and take that of the sentence, so all three
        // must lie left of the leftmost letter.
        Assert.All(Enumerable.Range(text.Length - 3, 3), i => Assert.True(generator.Characters[i].CursorPos.X < letters));
    }

    [Fact]
    public void WithoutIcuArabicWordsStillJoinAndReadFromTheRightAfterOneWarning()
    {
        using var player = new HeadlessPlayer();
        (string, string[])[] absent = [("libicuuc-absent.so.1", [string.Empty])];
        // Neither helper can load the library named here, so the generator has to work without
        // line-break and direction data.
        var generator = new TextGenerator(new LineBreaks(absent), new BidiLevels(absent));
        generator.Populate("سلام", Settings(40, new Vector2(600, 200)));
        generator.Populate("مرحبا", Settings(40, new Vector2(600, 200)));
        // Quads describe the last text populated, so the first word is laid out again for the
        // glyph count. Three layouts also show that the warning is not repeated for each.
        generator.Populate("سلام", Settings(40, new Vector2(600, 200)));

        // The shaper still sees an Arabic run and shapes it right to left, with the lam-alef ligature.
        Assert.Equal(3, generator.Quads.Count);
        Assert.True(generator.Characters[0].CursorPos.X > generator.Characters[1].CursorPos.X);
        // The filter on the message keeps warnings on other subjects from spoiling the count.
        var warning = Assert.Single(player.Logs, l => l.Type == Engine.Logging.LogType.Warning && l.Message.Contains("bidirectional", StringComparison.Ordinal));
        Assert.Contains("could not be loaded", warning.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The sample is the same in each row, so only the language setting can change the face.
    /// Without a language, the Chinese face serves the kanji and the kana alike.
    /// </summary>
    [Theory]
    [InlineData("ja", "NotoSansCJKjp-Regular")]
    [InlineData("zh-Hans", "wqy-microhei")]
    [InlineData("", "wqy-microhei")]
    public void JapaneseTextDrawsWithTheJapaneseFace(string language, string face)
    {
        using var player = new HeadlessPlayer();
        FontLibrary.Current.Language = language;
        foreach (var c in "接続中です")
        {
            Assert.Equal(face, Font.Default.FaceFor(c)?.Name);
        }

        // The language must not affect Latin letters, which keep the default face in every row.
        Assert.Equal("NotoSans-Regular", Font.Default.FaceFor('A')?.Name);
    }

    [Fact]
    public void JapaneseLinesBreakWhereIcuAllowsAndNeverBeforeClosingMarksOrProlongedSounds()
    {
        using var player = new HeadlessPlayer();
        const string text = "サーバーに接続できませんでした。ネットワーク接続を確認して、もう一度お試しください。";
        var breaks = LineBreaks.System.Find(text);
        // Find can return null, and without the list of breaks the loop below would have nothing
        // to compare with.
        Assert.NotNull(breaks);
        var generator = new TextGenerator();
        // Widths from 60 to 393 give lines of about 3 to 19 characters at size 20, so the wrap
        // falls at many different places in the text.
        for (var width = 60; width < 400; width += 9)
        {
            generator.Populate(text, Settings(20, new Vector2(width, 1000)));
            // The first line starts at index 0, which is not a wrap, so it is skipped.
            foreach (var line in generator.Lines.Skip(1))
            {
                Assert.Contains(line.StartCharIdx, breaks);
                Assert.DoesNotContain(text[line.StartCharIdx], "ー。、ッァィゥェォャュョ");
            }
        }
    }

    /// <summary>
    /// The default of 600 by 200 keeps the single words tested here on one line; longer texts pass
    /// their own extents.
    /// </summary>
    private static TextGenerator Layout(string text, int size, Vector2? extents = null)
    {
        var generator = new TextGenerator();
        generator.Populate(text, Settings(size, extents ?? new Vector2(600, 200)));
        return generator;
    }

    private static TextGenerationSettings Settings(int size, Vector2 extents) =>
        TextLayoutTests.Settings(size, extents) with { VerticalOverflow = VerticalWrapMode.Overflow };
}
