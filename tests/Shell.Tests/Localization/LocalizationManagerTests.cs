/*
 * Covers the choice of language and the lookup of texts, which combine a packaged table, an update
 * table in the player's data folder and the English table as fallback. Start creates a player with
 * a given device language, lets the test prepare stored settings or update files, and only then
 * initializes the component, because the tables are read at that moment. Table reads the packaged
 * files independently to give the expected texts. Some tests check the packaged files themselves
 * and need no player.
 */
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using Engine.UI;
using Shell.Frame;
using Shell.UI;

namespace Shell.Tests.Localization;

public sealed class LocalizationManagerTests : IDisposable
{
    // Every key the shell looks up before the scripts run; each packaged table must hold them all.
    // "gameTitle" is the name under the cover's emblem: kept in Latin letters where the script is Latin.
    private static readonly string[] ShellKeys =
    [
        "gameTitle", "connectServer", "loadingTip", "extraDownloadProgressTip2", "extraUpdateProgressTip", "exitGameTip",
        "noticeOk", "tipPopupTitle", "wordCancel", "appUpdateNetworkErrorTitle", "appUpdateNetwotkErrorTip",
        "appUpdateRetry", "appRestartTitle", "appRestartTip", "appRestart", "Downloaded",
        "Download_Resource_Files", "Download_Extra_Resource_Files", "DownloadUseMobileData", "downloadTip1",
    ];

    // The texts used as a format with one argument: the progress percentage or the size in megabytes.
    private static readonly string[] FormatKeys = ["extraDownloadProgressTip2", "extraUpdateProgressTip", "downloadTip1"];

    /// <summary>
    /// Null in tests that only read the packaged files, and after a test has disposed of the player
    /// itself.
    /// </summary>
    private HeadlessPlayer? _player;

    public static TheoryData<string> Codes => new(["ar", "zh", "en", "fr", "ge", "ind", "it", "ja", "ko", "pt", "ru", "es", "th", "tr", "vi", "tc"]);

    /// <summary>
    /// Runs after every test; the process-wide state is reset only once the player that uses it is
    /// gone.
    /// </summary>
    public void Dispose()
    {
        _player?.Dispose();
        ProcessState.ResetForTests();
    }

    /// <summary>
    /// A device language without a table, such as Polish, gets English. Plain Chinese counts as
    /// simplified, and only the traditional variant leads to "tc".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Portuguese, "pt")]
    [InlineData(SystemLanguage.English, "en")]
    [InlineData(SystemLanguage.Polish, "en")]
    [InlineData(SystemLanguage.Unknown, "en")]
    [InlineData(SystemLanguage.Chinese, "zh")]
    [InlineData(SystemLanguage.ChineseSimplified, "zh")]
    [InlineData(SystemLanguage.ChineseTraditional, "tc")]
    [InlineData(SystemLanguage.German, "ge")]
    [InlineData(SystemLanguage.Indonesian, "ind")]
    [InlineData(SystemLanguage.Arabic, "ar")]
    public void The_device_language_chooses_the_table(SystemLanguage language, string code)
    {
        var localization = Start(language);

        Assert.Equal(code, localization.getLanguageCode());
        Assert.Equal(code, localization.languageCode);
        Assert.Equal(code == "en", localization.SharesDefaultTable);
        Assert.Equal(code == "ar", localization.isArabic());
        Assert.Equal(code == "ind", localization.isIndonesian());
        // Comparing with the packaged file shows that the table was really loaded, not just that
        // the code was chosen.
        Assert.Equal(Table(code)["wordCancel"], localization.getString("wordCancel"));
    }

    /// <summary>
    /// The stored value is a language name, not a table code, and a name that is not known ends in
    /// English.
    /// </summary>
    [Theory]
    [InlineData("German", "ge")]
    [InlineData("Vietnamese", "vi")]
    [InlineData("Klingon", "en")]
    public void The_players_stored_choice_wins_over_the_device_language(string stored, string code)
    {
        var localization = Start(SystemLanguage.English, () => PlayerPrefs.SetString(LocalizationManager.KEY_LANGUAGE, stored));

        Assert.Equal(code, localization.getLanguageCode());
        Assert.Equal(code == "vi", localization.isVietnamese());
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_packaged_table_holds_every_shell_key_in_its_own_words(string code)
    {
        var table = Table(code);
        var english = Table("en");

        foreach (var key in ShellKeys)
        {
            // GetValueOrDefault gives null for a missing key, so missing and blank entries both
            // fail here with the code and key named, not with an exception.
            Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(key)), code + " lacks " + key);
            var text = table[key];
            if (FormatKeys.Contains(key))
            {
                Assert.Contains("{0}", text, StringComparison.Ordinal);
                // A placeholder that is still there after formatting would have been escaped as
                // "{{0}}", and the player would see braces in place of the number.
                Assert.DoesNotContain("{0}", string.Format(System.Globalization.CultureInfo.InvariantCulture, text, "45.00%"), StringComparison.Ordinal);
            }
            else
            {
                // Cover texts go through string.Format too, so a stray brace would throw there.
                Assert.DoesNotContain('{', text);
                Assert.DoesNotContain('}', text);
            }
        }

        if (code != "en")
        {
            // Two of the 20 keys may equal the English text, since a name such as gameTitle can be
            // the same in both; 18 have to differ.
            var translated = ShellKeys.Count(k => table[k] != english[k]);
            Assert.True(translated >= ShellKeys.Length - 2, code + " repeats the English text for " + (ShellKeys.Length - translated) + " keys");
        }
    }

    /// <summary>
    /// The numeric id 1001 is found under the string "1001" and its numeric content comes back as
    /// "2002". Keys absent from the update keep their packaged text, and an unknown key gives an
    /// empty string, not null.
    /// </summary>
    [Fact]
    public void The_update_table_replaces_and_adds_entries_and_reads_ids_as_text()
    {
        var localization = Start(SystemLanguage.English, () => WriteUpdateTable("en",
            """[{"id":"noticeOk","content":"Got it"},{"id":1001,"content":2002},{"id":"onlyInUpdate","content":"new"}]"""));

        Assert.Equal("Got it", localization.getString("noticeOk"));
        Assert.Equal("2002", localization.getString("1001"));
        Assert.Equal("new", localization.getString("onlyInUpdate"));
        Assert.Equal(Table("en")["wordCancel"], localization.getString("wordCancel"));
        Assert.Equal(string.Empty, localization.getString("noSuchKey"));
    }

    [Fact]
    public void An_empty_or_missing_entry_of_the_active_language_falls_back_to_english()
    {
        var localization = Start(SystemLanguage.Portuguese, () =>
        {
            WriteUpdateTable("pt", """[{"id":"noticeOk","content":""}]""");
            WriteUpdateTable("en", """[{"id":"englishOnly","content":"from the default table"}]""");
        });

        // The empty update entry has replaced the packaged Portuguese one, so the lookup goes on
        // to English and does not return to the packaged text.
        Assert.Equal(Table("en")["noticeOk"], localization.getString("noticeOk"));
        Assert.Equal("from the default table", localization.getString("englishOnly"));
        Assert.Equal(Table("pt")["wordCancel"], localization.getString("wordCancel"));
    }

    [Fact]
    public void A_broken_update_table_is_logged_and_the_packaged_entries_stay()
    {
        var localization = Start(SystemLanguage.French, () =>
        {
            // The second entry has no content, and reading stops there: the entry before it is
            // kept, the one after it is not taken although it is valid.
            WriteUpdateTable("fr", "[{\"id\":\"noticeOk\",\"content\":\"D'accord\"},{\"id\":\"wordCancel\"},{\"id\":\"appRestart\",\"content\":\"never read\"}]");
            // The English table is loaded as the fallback of the French one, so its broken file is
            // reported too.
            WriteUpdateTable("en", "not json at all");
        });

        Assert.Equal("D'accord", localization.getString("noticeOk"));
        Assert.Equal(Table("fr")["wordCancel"], localization.getString("wordCancel"));
        Assert.Equal(Table("fr")["appRestart"], localization.getString("appRestart"));
        var warnings = _player!.LogLines(LogType.Warning);
        Assert.Contains(warnings, w => w.Contains("without \"id\" or \"content\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains(".upd_first/LangConfig/en/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The content folder is empty, so neither the Japanese nor the English packaged table exists;
    /// both gaps must be logged, and a key missing from the update gives an empty string.
    /// </summary>
    [Fact]
    public void Without_a_packaged_table_the_update_table_alone_fills_the_map_and_the_gap_is_logged()
    {
        var emptyContent = Path.Combine(Path.GetTempPath(), "kq-nolang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(emptyContent);
        try
        {
            // Repeats the steps of Start, which has no way to pass another content folder.
            ProcessState.ResetForTests();
            _player = new HeadlessPlayer(contentPath: emptyContent, configure: o => o with { SystemLanguage = SystemLanguage.Japanese });
            WriteUpdateTable("ja", """[{"id":"noticeOk","content":"了解"}]""");
            LocalizationManager.Initialize(new GameObject("GameManager"));
            var localization = LocalizationManager.Instance!;

            Assert.Equal("ja", localization.getLanguageCode());
            Assert.Equal("了解", localization.getString("noticeOk"));
            Assert.Equal(string.Empty, localization.getString("wordCancel"));
            var warnings = _player.LogLines(LogType.Warning);
            Assert.Contains(warnings, w => w.Contains("packaged LangConfig/ja/", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.Contains("packaged LangConfig/en/", StringComparison.Ordinal));
        }
        finally
        {
            // The player is ended before its content folder is deleted, and the field is cleared
            // so that Dispose does not end it again.
            _player?.Dispose();
            _player = null;
            Directory.Delete(emptyContent, true);
        }
    }

    [Fact]
    public void A_long_update_table_of_multibyte_characters_reads_back_exactly()
    {
        // Each repeat has 6 UTF-16 units and 14 UTF-8 bytes, made of characters of 2, 3 and 4
        // bytes. 50,000 repeats give some 700,000 bytes, so a reader that decodes block by block
        // will meet characters cut at a block's end.
        var text = new StringBuilder();
        while (text.Length < 300_000)
        {
            text.Append("é漢字😀ض");
        }

        var expected = text.ToString();
        var localization = Start(SystemLanguage.English, () =>
            WriteUpdateTable("en", JsonSerializer.Serialize(new[] { new { id = "long", content = expected } }, new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping })));

        Assert.Equal(expected, localization.getString("long"));
    }

    [Fact]
    public void Initialize_makes_one_component_until_it_is_destroyed()
    {
        var first = Start(SystemLanguage.English);
        var host = first.GameObject;

        // While an instance lives, a second call changes nothing, even with another host object.
        LocalizationManager.Initialize(new GameObject("other"));
        Assert.Same(first, LocalizationManager.Instance);
        Assert.Single(host.GetComponents<LocalizationManager>());

        // Destroying the component has to clear the shared instance, or the next call would take
        // it for alive and create nothing.
        EngineObject.DestroyImmediate(first);
        LocalizationManager.Initialize(host);
        Assert.NotSame(first, LocalizationManager.Instance);
        Assert.Equal("en", LocalizationManager.Instance!.getLanguageCode());
    }

    [Fact]
    public void In_arabic_texts_keep_their_reading_order_and_take_the_digits_of_where_they_are_shown()
    {
        var localization = Start(SystemLanguage.Arabic, () =>
            WriteUpdateTable("ar", """[{"id":"latin","content":"Version 1.2"},{"id":"count","content":"لديك 25 رسالة {0}"}]"""));
        var body = new GameObject("Body").AddComponent<Text>();

        // Shaping and direction belong to the text layout: the text comes back as written, only its digits chosen.
        Assert.Equal(Table("ar")["appUpdateRetry"], localization.getLocalizedString("appUpdateRetry"));
        Assert.Equal("Version 1.2", localization.getLocalizedString("latin"));
        Assert.Equal("Version 1.2", localization.getLocalizedString("latin", body));
        Assert.Equal("لديك 25 رسالة {0}", localization.getLocalizedString("count"));
        // Passing the Text that will show the string is what selects Arabic digits; without it the
        // 25 stays as written. The 0 in the placeholder is kept in both cases, so the result can
        // still be formatted.
        Assert.Equal("لديك ٢٥ رسالة {0}", localization.getLocalizedString("count", body));
        Assert.Equal("لديك 25 رسالة", localization.withNumerals("لديك ٢٥ رسالة", ArabicNumerals.Latin));

        // A value inserted between isolates is data and keeps its digits.
        var tip = localization.getString("appUpdateNetwotkErrorTip");
        var withStatus = localization.withNumerals(tip + ArabicDigits.Isolate("(status:1010)") + " 7", ArabicNumerals.Arabic);
        // The 1010 between the isolate marks U+2068 and U+2069 is unchanged, while the 7 outside
        // them becomes ٧.
        Assert.Equal(tip + "\u2068(status:1010)\u2069 ٧", withStatus);
    }

    /// <summary>
    /// The active language decides, not the content: Arabic letters with digits pass unchanged in
    /// English, with or without a target Text.
    /// </summary>
    [Fact]
    public void Outside_arabic_texts_are_returned_as_they_are()
    {
        var localization = Start(SystemLanguage.English, () =>
            WriteUpdateTable("en", """[{"id":"arabicWord","content":"سلام 25"}]"""));

        Assert.Equal("سلام 25", localization.getLocalizedString("arabicWord"));
        Assert.Equal("سلام 25", localization.getLocalizedString("arabicWord", new GameObject("Body").AddComponent<Text>()));
    }

    /// <summary>
    /// Fonts receive standard language tags, so the table codes are translated: "ge" becomes "de"
    /// and "tc" becomes "zh-Hant".
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Japanese, "ja")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-Hant")]
    [InlineData(SystemLanguage.German, "de")]
    [InlineData(SystemLanguage.English, "en")]
    public void The_active_language_is_the_text_language_of_the_fonts(SystemLanguage language, string tag)
    {
        Start(language);
        Assert.Equal(tag, Engine.Drawing.FontLibrary.Current.Language);
    }

    /// <summary>
    /// The order matters: prepare needs the player for its data folder and stored settings, and
    /// Initialize reads what prepare has written. Files written after Start returns are too late
    /// for the tables loaded here.
    /// </summary>
    private LocalizationManager Start(SystemLanguage language, Action? prepare = null)
    {
        ProcessState.ResetForTests();
        _player = new HeadlessPlayer(configure: o => o with { SystemLanguage = language });
        prepare?.Invoke();
        LocalizationManager.Initialize(new GameObject("GameManager"));
        return LocalizationManager.Instance!;
    }

    private void WriteUpdateTable(string code, string json)
    {
        var path = LocalizationManager.getUpdateFilePath(code);
        // Guards the write below: the path has to lie in this player's own data folder, so the
        // method can only be used once _player is set.
        Assert.StartsWith(_player!.DataPath, path, StringComparison.Ordinal);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written as UTF-8 without a byte order mark, so the file starts directly with the JSON.
        File.WriteAllText(path, json, new UTF8Encoding(false));
    }

    /// <summary>
    /// Goes past LocalizationManager on purpose, so expected values do not depend on the code under
    /// test. A duplicate id in a packaged table makes ToDictionary throw, which fails the test that
    /// reads it.
    /// </summary>
    private static Dictionary<string, string> Table(string code)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Resources", LocalizationManager.getDefaultFilePath(code));
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("id").GetString()!, e => e.GetProperty("content").GetString()!);
    }
}
