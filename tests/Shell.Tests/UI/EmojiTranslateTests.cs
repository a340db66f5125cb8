/*
 * Checks how EmojiTranslate turns emoji into tags by means of a table file, and how it behaves
 * when that file is faulty. Each table test writes the file, or leaves it out, before the first
 * Translate call, since that call reads it and logs what it found. CheckIsUnicode judges single
 * characters and needs no table.
 */
using Engine.Logging;
using Shell.Tests.Frame;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class EmojiTranslateTests : ShellTestBase
{
    /// <summary>
    /// Both line endings occur, and one entry has no description. Four lines are valid entries; of
    /// the rest only the one with "zz" is counted as skipped, not the "notes" line or the blank
    /// one.
    /// </summary>
    private const string Table = "😀 1f600 grinning\n🇺🇸 1f1fa-1f1f8 flag\r\n👍 1f44d thumbs up\r\n✅ 2705\nnotes\n\n? zz-1f600 broken\n";

    /// <summary>
    /// When a sequence does not match in full, its first code point is copied and the search goes
    /// on at the next, so 1f1fa before 1f600 stays raw and 1f600 still becomes a tag. A lone high
    /// surrogate likewise does not swallow the emoji behind it.
    /// </summary>
    public static TheoryData<string, string, string> Translations => new()
    {
        { "a code point of the table between letters", "a\U0001F600b", "a[#1f600]b" },
        { "a two-code-point sequence, then a single one", "\U0001F1FA\U0001F1F8\U0001F44D", "[#1f1fa-1f1f8][#1f44d]" },
        { "the first code point of a sequence alone", "\U0001F1FA\U0001F600", "\U0001F1FA[#1f600]" },
        { "an unknown emoji outside the basic plane", "x\U0001F431y", "x\U0001F431y" },
        { "a lone high surrogate at the end", "a\uD83D", "a\uD83D" },
        { "a lone high surrogate before a known emoji", "\uD83D\U0001F600", "\uD83D[#1f600]" },
        { "a lone low surrogate", "\uDE00a", "\uDE00a" },
        { "a known code point of the basic plane", "ok\u2705", "ok[#2705]" },
        { "plain text", "hello [#1f600]", "hello [#1f600]" },
    };

    [Theory]
    [MemberData(nameof(Translations))]
    public void Known_sequences_become_tags_longest_first_and_everything_else_is_copied(string what, string input, string expected)
    {
        WriteTable(Table);

        // The case name is passed as the message, so a failure tells which row broke.
        Assert.True(expected == EmojiTranslate.Translate(input), what);
    }

    [Fact]
    public void Lines_whose_name_is_no_code_point_sequence_are_skipped_with_a_warning()
    {
        WriteTable(Table);

        Assert.Equal("?", EmojiTranslate.Translate("?"));
        Assert.Contains(Logs(LogType.Warning), l => l.StartsWith("emojiInfo: 1 lines", StringComparison.Ordinal));
        Assert.Contains(Logs(LogType.Warning), l => l == "emojiInfo: res/emoji/info.txt, 4 emoji");
    }

    [Theory]
    [InlineData(false, "emojiInfo: res/emoji/info.txt not found; emoji are not translated")]
    [InlineData(true, "emojiInfo: res/emoji/info.txt has 1048577 bytes, more than 1048576; emoji are not translated")]
    public void A_table_that_cannot_be_read_is_logged_and_leaves_texts_unchanged(bool oversized, string error)
    {
        if (oversized)
        {
            // The limit counts bytes: the line takes 11 in UTF-8, and 1048566 letters bring the
            // file to 1048577, one over. Its valid first entry shows that nothing of an oversized
            // table is used.
            const string Line = "😀 1f600\n";
            WriteTable(Line + new string('x', (1 << 20) + 1 - System.Text.Encoding.UTF8.GetByteCount(Line)));
        }

        Assert.Equal("a\U0001F600", EmojiTranslate.Translate("a\U0001F600"));
        Assert.Equal([error], Logs(LogType.Error));
    }

    /// <summary>
    /// The null character stands for a refusal. 2705 is kept although the table lists it, because
    /// only surrogate halves are refused here.
    /// </summary>
    [Theory]
    [InlineData('a', 'a')]
    [InlineData('\u2705', '\u2705')]
    [InlineData('\uD83D', '\0')]
    [InlineData('\uDE00', '\0')]
    public void Halves_of_surrogate_pairs_are_refused_one_by_one(char typed, char kept) =>
        Assert.Equal(kept, EmojiTranslate.CheckIsUnicode(typed));

    private void WriteTable(string text)
    {
        var folder = Path.Combine(ContentPath, "StreamingAssets", "res", "emoji");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "info.txt"), text);
    }
}
