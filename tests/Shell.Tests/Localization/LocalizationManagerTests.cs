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

    private HeadlessPlayer? _player;

    public static TheoryData<string> Codes => new(["ar", "zh", "en", "fr", "ge", "ind", "it", "ja", "ko", "pt", "ru", "es", "th", "tr", "vi", "tc"]);

    public void Dispose()
    {
        _player?.Dispose();
        ProcessState.ResetForTests();
    }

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
        Assert.Equal(Table(code)["wordCancel"], localization.getString("wordCancel"));
    }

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
            Assert.False(string.IsNullOrWhiteSpace(table.GetValueOrDefault(key)), code + " lacks " + key);
            var text = table[key];
            if (FormatKeys.Contains(key))
            {
                Assert.Contains("{0}", text, StringComparison.Ordinal);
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
            var translated = ShellKeys.Count(k => table[k] != english[k]);
            Assert.True(translated >= ShellKeys.Length - 2, code + " repeats the English text for " + (ShellKeys.Length - translated) + " keys");
        }
    }

    [Fact]
    public void The_arabic_table_is_written_without_vowel_marks()
    {
        // The text layout draws one glyph after another without placing marks over their letters, so the
        // shell's own Arabic texts are written unvoweled, as Arabic interfaces usually are.
        foreach (var (key, text) in Table("ar"))
        {
            Assert.False(text.Any(c => c is >= '\u064B' and <= '\u0652'), key + " carries a vowel mark");
        }
    }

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

        Assert.Equal(Table("en")["noticeOk"], localization.getString("noticeOk"));
        Assert.Equal("from the default table", localization.getString("englishOnly"));
        Assert.Equal(Table("pt")["wordCancel"], localization.getString("wordCancel"));
    }

    [Fact]
    public void A_broken_update_table_is_logged_and_the_packaged_entries_stay()
    {
        var localization = Start(SystemLanguage.French, () =>
        {
            WriteUpdateTable("fr", "[{\"id\":\"noticeOk\",\"content\":\"D'accord\"},{\"id\":\"wordCancel\"},{\"id\":\"appRestart\",\"content\":\"never read\"}]");
            WriteUpdateTable("en", "not json at all");
        });

        Assert.Equal("D'accord", localization.getString("noticeOk"));
        Assert.Equal(Table("fr")["wordCancel"], localization.getString("wordCancel"));
        Assert.Equal(Table("fr")["appRestart"], localization.getString("appRestart"));
        var warnings = _player!.LogLines(LogType.Warning);
        Assert.Contains(warnings, w => w.Contains("without \"id\" or \"content\"", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains(".upd_first/LangConfig/en/", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_packaged_table_the_update_table_alone_fills_the_map_and_the_gap_is_logged()
    {
        var emptyContent = Path.Combine(Path.GetTempPath(), "kq-nolang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(emptyContent);
        try
        {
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
            _player?.Dispose();
            _player = null;
            Directory.Delete(emptyContent, true);
        }
    }

    [Fact]
    public void A_long_update_table_of_multibyte_characters_reads_back_exactly()
    {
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

        LocalizationManager.Initialize(new GameObject("other"));
        Assert.Same(first, LocalizationManager.Instance);
        Assert.Single(host.GetComponents<LocalizationManager>());

        EngineObject.DestroyImmediate(first);
        LocalizationManager.Initialize(host);
        Assert.NotSame(first, LocalizationManager.Instance);
        Assert.Equal("en", LocalizationManager.Instance!.getLanguageCode());
    }

    [Fact]
    public void In_arabic_right_to_left_texts_are_shaped_and_others_returned_as_they_are()
    {
        var localization = Start(SystemLanguage.Arabic, () =>
            WriteUpdateTable("ar", """[{"id":"latin","content":"Version 1.2"},{"id":"count","content":"لديك 25 رسالة"}]"""));

        Assert.Equal("Version 1.2", localization.getLocalizedString("latin"));
        var shaped = localization.getLocalizedString("appUpdateRetry");
        Assert.NotEqual(Table("ar")["appUpdateRetry"], shaped);
        Assert.DoesNotContain(shaped, c => c is >= '\u0621' and <= '\u064A');
        Assert.Contains("25", localization.getLocalizedString("count"), StringComparison.Ordinal);
        // A composed progress text reads with its percentage where the right-to-left sentence ends, at the left;
        // after Arabic letters the sign follows the number in reading order, so it is drawn to the number's left.
        var progress = localization.shapeForDisplay(localization.getString("Download_Resource_Files") + " 45.00%");
        Assert.Equal("%45.00 " + localization.getLocalizedString("Download_Resource_Files"), progress);
        Assert.Equal("Version 1.2", localization.shapeForDisplay("Version 1.2"));

        var target = new FixedAdvanceText(advance: 10, width: 1000);
        var wrapped = localization.getLocalizedString("count", target);
        Assert.Equal("لديك 25 رسالة", target.text);
        Assert.Contains("٢٥", wrapped, StringComparison.Ordinal);
    }

    [Fact]
    public void An_arabic_text_for_a_ui_text_is_wrapped_to_its_width_in_its_own_font()
    {
        var localization = Start(SystemLanguage.Arabic);
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var label = new GameObject("Body");
        var rect = label.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new System.Numerics.Vector2(160, 200);
        var body = label.AddComponent<Text>();
        body.FontSize = 20;

        var raw = Table("ar")["appUpdateNetwotkErrorTip"];
        var shown = localization.getLocalizedString("appUpdateNetwotkErrorTip", body);

        // The raw text went to the component first, so it measured with its own settings.
        Assert.Equal(raw, body.Content);
        var lines = shown.Split('\n');
        Assert.True(lines.Length > 2, "a long tip on a narrow text takes several lines");
        var measure = new UITextWrapTarget(body);
        Assert.All(lines, l => Assert.True(measure.MeasureWidth(l) <= 160, "line wider than the text: " + l));
        Assert.DoesNotContain(shown, c => c is >= '\u0621' and <= '\u064A');

        // A text built in the player's language (a tip with its status) is shaped the same way, with Arabic digits.
        var withStatus = localization.shapeForText(raw + "(status:2001)", measure);
        Assert.Contains("٢٠٠١", withStatus, StringComparison.Ordinal);
        Assert.All(withStatus.Split('\n'), l => Assert.True(measure.MeasureWidth(l) <= 160, "line wider than the text: " + l));
    }

    [Fact]
    public void Outside_arabic_no_text_is_shaped()
    {
        var localization = Start(SystemLanguage.English, () =>
            WriteUpdateTable("en", """[{"id":"arabicWord","content":"سلام"}]"""));

        Assert.Equal("سلام", localization.getLocalizedString("arabicWord"));
        Assert.Equal("سلام", localization.getLocalizedString("arabicWord", new FixedAdvanceText(10, 100)));
    }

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
        Assert.StartsWith(_player!.DataPath, path, StringComparison.Ordinal);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json, new UTF8Encoding(false));
    }

    private static Dictionary<string, string> Table(string code)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", "Resources", LocalizationManager.getDefaultFilePath(code));
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        return document.RootElement.EnumerateArray().ToDictionary(e => e.GetProperty("id").GetString()!, e => e.GetProperty("content").GetString()!);
    }
}
