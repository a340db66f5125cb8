/*
 * Covers the style tables behind ConfigDataUtil: name lookup, path building, caching, update
 * folders and error reports. Each test writes JSON tables into the throwaway content folder or an
 * update folder, asks for the typed table and checks entries, identity or the logged errors. A
 * loaded table is cached, so files have to be written before the first request or be followed by
 * ClearUICfg.
 */
using Engine.Core;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class StyleTableTests : StyleTestBase
{
    [Fact]
    public void The_first_of_two_entries_with_one_name_is_found_and_an_unknown_or_empty_name_finds_none()
    {
        WriteTable("ColorData", """{"name": "title", "color": "#FF0000FF"}""", """{"name": "title", "color": "#0000FFFF"}""", """{"name": "plain", "color": "#00FF00FF"}""");
        var table = ConfigDataUtil.GetBaseColorData()!;
        Assert.Equal(new Color(1, 0, 0, 1), table.GetDataByValue("title")!.color);
        // The duplicate stays in the list; only the lookup by name prefers the first.
        Assert.Equal(3, table.types.Count);
        Assert.Null(table.GetDataByValue(""));
        Assert.Null(table.GetDataByValue("missing"));
    }

    /// <summary>
    /// The extension is added unless the name already ends in it, compared case-sensitively:
    /// "TextData.ASSET" becomes "TextData.ASSET.asset".
    /// </summary>
    [Theory]
    [InlineData("TextData", false, "Config/TextData.asset")]
    [InlineData("TextData.asset", false, "Config/TextData.asset")]
    [InlineData("TextData.ASSET", false, "Config/TextData.ASSET.asset")]
    [InlineData("TextData", true, "Assets/KQ/Res/Config/TextData.asset")]
    public void A_table_name_becomes_its_path_under_the_config_folder(string name, bool absolute, string path) =>
        Assert.Equal(path, ConfigDataUtil.getDataPath(name, absolute));

    [Fact]
    public void A_table_is_read_once_until_the_cache_is_cleared_and_then_read_anew()
    {
        WriteTable("ColorData", """{"name": "c", "color": "#FF0000FF"}""");
        var first = ConfigDataUtil.GetBaseColorData();
        WriteTable("ColorData", """{"name": "c", "color": "#00FF00FF"}""");
        // The file now holds green, yet the same instance comes back, so the disk was not
        // consulted.
        Assert.Same(first, ConfigDataUtil.GetBaseColorData());

        ConfigDataUtil.ClearUICfg();
        var second = ConfigDataUtil.GetBaseColorData()!;
        Assert.NotSame(first, second);
        Assert.Equal(new Color(0, 1, 0, 1), second.GetDataByValue("c")!.color);
    }

    /// <summary>
    /// Each location holds its own colour, so the one found tells which file won: red is packaged,
    /// green the first stage, blue the second.
    /// </summary>
    [Theory]
    [InlineData(false, false, "#FF0000FF")]
    [InlineData(true, false, "#00FF00FF")]
    [InlineData(true, true, "#0000FFFF")]
    public void A_table_an_update_brings_replaces_the_packaged_one_and_the_second_stage_wins(bool first, bool second, string expected)
    {
        WriteTable("ColorData", """{"name": "c", "color": "#FF0000FF"}""");
        if (first)
        {
            WriteUpdateTable(true, "ColorData", """{"name": "c", "color": "#00FF00FF"}""");
        }

        if (second)
        {
            WriteUpdateTable(false, "ColorData", """{"name": "c", "color": "#0000FFFF"}""");
        }

        Assert.True(Color.TryParseHex(expected, out var colour));
        Assert.Equal(colour, ConfigDataUtil.GetBaseColorData()!.GetDataByValue("c")!.color);
    }

    /// <summary>
    /// A null text means that no file is written. The second text is cut off in mid-array, and the
    /// third is valid JSON whose type does not match the requested table.
    /// </summary>
    public static TheoryData<string?, string> BadTables => new()
    {
        { null, "ConfigDataUtil: no style table Config/ColorData.asset" },
        { "{\"type\": \"ColorData\", \"types\": [", "ConfigDataUtil: style table Config/ColorData.asset not read: Config/ColorData.asset: not valid JSON" },
        { "{\"type\": \"TextData\", \"types\": []}", "ConfigDataUtil: Config/ColorData.asset does not hold a ColorData but a TextData" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_missing_malformed_or_mistyped_table_gives_none_with_an_error_naming_it_and_is_tried_again(string? text, string error)
    {
        var file = Path.Combine(ContentPath, "Resources", "Config", "ColorData.asset");
        if (text != null)
        {
            // Written directly because WriteTable can only produce well-formed text whose type
            // equals the file name.
            File.WriteAllText(file, text);
        }

        Assert.Null(ConfigDataUtil.GetBaseColorData());
        // Only the start is compared, as the message may go on with details after it.
        Assert.Contains(Errors, e => e.StartsWith(error, StringComparison.Ordinal));

        // No ClearUICfg comes between, so this passes only if the failed load was not cached.
        WriteTable("ColorData", """{"name": "c", "color": "#FF0000FF"}""");
        Assert.NotNull(ConfigDataUtil.GetBaseColorData());
    }

    [Fact]
    public void An_entry_naming_a_missing_picture_is_left_out_with_an_error_naming_the_table_and_the_entry()
    {
        // The broken entry sits between two good ones, which shows that reading goes on after it.
        WriteTable("BtnSizeData", """{"name": "good", "iconSp": "@UI/btn_green"}""", """{"name": "broken", "iconSp": "@UI/no_such_picture"}""", """{"name": "late", "iconSp": "@UI/btn_blue"}""");
        var table = ConfigDataUtil.GetBaseBtnData()!;
        Assert.Equal(["good", "late"], table.types.Select(t => t.name));
        Assert.NotNull(table.GetDataByValue("good")!.iconSp);
        Assert.Contains(Errors, e => e.Contains("Config/BtnSizeData.asset, entry 'broken'", StringComparison.Ordinal) && e.Contains("UI/no_such_picture", StringComparison.Ordinal));
    }
}
