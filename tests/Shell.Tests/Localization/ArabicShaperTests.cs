/*
 * Pins down how ArabicShaper turns text in reading order into characters in display order, with
 * joined letter forms and a chosen set of digits. Expected strings are built from one known word,
 * Salam, and its shaped form. Shape treats each line separately, while ShapeWrapped also breaks
 * lines by a measuring function or an ITextWrapTarget. The wrapping tests use fixed character
 * widths, so their line breaks can be worked out by hand.
 */
using Shell.UI;

namespace Shell.Tests.Localization;

public sealed class ArabicShaperTests
{
    // "سلام": seen takes its initial form, lam and alef join into the final lam-alef ligature, meem stands alone.
    private const string Salam = "سلام";
    /// <summary>
    /// Written left to right as displayed, so the last letter comes first. Four letters become
    /// three characters, which matters for the widths in the wrapping tests.
    /// </summary>
    private const string SalamVisual = "\uFEE1\uFEFC\uFEB3";

    [Fact]
    public void Icu_is_found_on_this_system()
    {
        Assert.True(ArabicShaper.IsAvailable);
    }

    /// <summary>
    /// One right-to-left letter among Latin ones is enough; digits do not count, not even Arabic
    /// ones, and null or empty text gives false.
    /// </summary>
    [Theory]
    [InlineData("مرحبا", true)]
    [InlineData("שלום", true)]
    [InlineData("Wi-Fi غير متاح", true)]
    [InlineData("hello 123", false)]
    [InlineData("٣٤٥", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_right_to_left_test_looks_for_strong_right_to_left_letters(string? text, bool expected)
    {
        Assert.Equal(expected, ArabicShaper.IsRightToLeft(text));
    }

    [Fact]
    public void Letters_take_their_joined_forms_in_visual_order()
    {
        Assert.Equal(SalamVisual, ArabicShaper.Shape(Salam, ArabicNumerals.Latin));
        // Mixed line ends come out as plain "\n", the empty line survives, and the lines keep
        // their order from top to bottom.
        Assert.Equal(SalamVisual + "\n\n" + SalamVisual, ArabicShaper.Shape(Salam + "\n\r\n" + Salam, ArabicNumerals.Latin));
    }

    /// <summary>
    /// Conversion works both ways: Latin mode also turns Arabic digits back into 42.
    /// </summary>
    [Theory]
    [InlineData("العدد 42", ArabicNumerals.Latin, "42")]
    [InlineData("العدد ٤٢", ArabicNumerals.Latin, "42")]
    [InlineData("العدد 42", ArabicNumerals.Arabic, "٤٢")]
    [InlineData("العدد 42", ArabicNumerals.Persian, "۴۲")]
    public void Digits_follow_the_numeral_mode_and_keep_their_left_to_right_order(string text, ArabicNumerals numerals, string digits)
    {
        var shaped = ArabicShaper.Shape(text, numerals);

        // The number reads left to right at the visual start, the word it follows to its right.
        Assert.StartsWith(digits + " ", shaped, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(ArabicNumerals.Latin)]
    [InlineData(ArabicNumerals.Arabic)]
    public void A_format_placeholder_survives_shaping_so_the_shaped_text_still_formats(ArabicNumerals numerals)
    {
        // The cover shows shaped progress texts and fills their "{0}" afterwards.
        var shaped = ArabicShaper.Shape("جارٍ فك ضغط ملفات اللعبة {0}", numerals);

        // The 0 has to stay a Latin digit even in Arabic mode, or string.Format would reject the
        // placeholder.
        Assert.StartsWith("{0} ", shaped, StringComparison.Ordinal);
        Assert.StartsWith("45.00% ", string.Format(System.Globalization.CultureInfo.InvariantCulture, shaped, "45.00%"), StringComparison.Ordinal);
    }

    [Fact]
    public void Brackets_are_mirrored_so_they_still_enclose_the_text()
    {
        var shaped = ArabicShaper.Shape("(" + Salam + ")", ArabicNumerals.Latin);

        // Reversing the order alone would give ")" first and "(" last; swapping each bracket for
        // its mirror image restores the pair.
        Assert.Equal("(" + SalamVisual + ")", shaped);
    }

    [Fact]
    public void A_latin_word_in_an_arabic_line_keeps_its_own_order_and_the_line_reads_from_the_right()
    {
        var shaped = ArabicShaper.Shape("Wi-Fi " + Salam, ArabicNumerals.Latin);

        Assert.Equal(SalamVisual + " Wi-Fi", shaped);
    }

    [Fact]
    public void Wrapping_breaks_between_words_so_each_line_fits_and_the_first_words_come_first()
    {
        // Seven characters fit into 75. Two shaped Salams and a space take 3 + 1 + 3 = 7, so 70
        // fits, although the unshaped words would need 90. The third word has five characters, and
        // with a space and another Salam it comes to 9, so both get their own line.
        var target = new FixedAdvanceText(advance: 10, width: 75);
        var text = Salam + " " + Salam + " " + "مرحبا" + " " + Salam;

        var lines = ArabicShaper.ShapeWrapped(text, ArabicNumerals.Latin, target).Split('\n');

        // The target is left holding the text in reading order, not the wrapped result.
        Assert.Equal(text, target.text);
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.True(target.MeasureWidth(l) <= 75, "line too wide: " + l.Length));
        Assert.Equal(SalamVisual + " " + SalamVisual, lines[0]);
        Assert.Equal(ArabicShaper.Shape("مرحبا", ArabicNumerals.Latin), lines[1]);
        Assert.Equal(SalamVisual, lines[2]);
    }

    [Fact]
    public void A_word_wider_than_the_line_stays_whole_on_a_line_of_its_own()
    {
        var longWord = "مستخدمونالمتميزون";
        // Width equals the character count, with a limit of 5: each Salam takes 3, the 17 letters
        // of the long word cannot fit and are not split.
        var lines = ArabicShaper.ShapeWrapped(Salam + " " + longWord + " " + Salam, ArabicNumerals.Arabic, l => l.Length, 5).Split('\n');

        Assert.Equal([SalamVisual, ArabicShaper.Shape(longWord, ArabicNumerals.Arabic), SalamVisual], lines);
    }

    [Fact]
    public void Wrapped_text_keeps_its_hard_line_breaks()
    {
        // At a limit of 100 nothing needs wrapping, so the break can only come from the text
        // itself.
        var lines = ArabicShaper.ShapeWrapped(Salam + "\n" + Salam, ArabicNumerals.Latin, l => l.Length, 100).Split('\n');

        Assert.Equal([SalamVisual, SalamVisual], lines);
    }
}
