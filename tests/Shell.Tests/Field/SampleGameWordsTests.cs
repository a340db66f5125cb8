using Engine.Core;
using Engine.Frame;
using Engine.Platform;
using Engine.UI;
using Shell.Tests.Launch;

namespace Shell.Tests.Field;

/// <summary>
/// The sample game's corners, panels, city label and hand-over line speak the player's language, as its styled
/// centre does: what they show at the start, the lines their buttons write, and, in Arabic, lines that start at
/// the right edge.
/// </summary>
public sealed class SampleGameWordsTests : LaunchTestBase
{
    // What the parts show once the game runs, by their paths under the game screen.
    private static readonly Dictionary<SystemLanguage, (string Path, string Text)[]> Shown = new()
    {
        [SystemLanguage.Chinese] =
        [
            ("ShopCorner/Title", "商店与个人资料"), ("ShopCorner/Status", "商店与个人资料：请选择操作"),
            ("GamePanel/Panel/Title", "示例游戏"), ("GamePanel/Panel/Status", "就绪：点击、拖动或下载"),
            ("GamePanel/Panel/ErrorButton/Text", "触发错误"), ("InputPanel/Card/Text", "拖动这张卡片"),
            ("CityPanel/BuildingLabel/Text", "点击城中的建筑"), ("SoundCorner/Corner/Toggle/Text", "声音：开"),
            ("BundlePanel/Title", "来自更新后的资源包"), ("StatusText", "Logic/Game 运行中：第一阶段更新的第 3 版脚本"),
            ("CityNight/NightButton/Text", "夜晚"),
        ],
        [SystemLanguage.Arabic] =
        [
            ("ShopCorner/Title", "المتجر والملف الشخصي"), ("ShopCorner/BuyButton/Text", "شراء"),
            ("GamePanel/Panel/ClickButton/Text", "انقر"), ("InputPanel/Column/ChatTitle", "الدردشة: الرموز تصير صورًا عند الخروج"),
            ("CityPanel/HeroFrame/HeroTitle", "البطل"), ("SoundCorner/Corner/Title", "الصوت"),
            ("BundlePanel/Title", "من الحزمة المحدّثة"),
        ],
    };

    // The lines a tap on a button writes: the button's path, the text's path and the line.
    private static readonly Dictionary<SystemLanguage, (string Button, string Path, string Text)[]> Tapped = new()
    {
        [SystemLanguage.Chinese] =
        [
            ("GamePanel/Panel/ClickButton", "GamePanel/Panel/Status", "已点击 1 次"),
            ("SoundCorner/Corner/Toggle", "SoundCorner/Corner/Toggle/Text", "声音：关"),
            ("ShopCorner/RemindButton", "ShopCorner/Status", "已设置 10 秒后提醒"),
            ("CityNight/NightButton", "CityNight/NightButton/Text", "白天"),
        ],
        [SystemLanguage.Arabic] =
        [
            ("GamePanel/Panel/ClickButton", "GamePanel/Panel/Status", "نقرت 1 مرة"),
            ("SoundCorner/Corner/Toggle", "SoundCorner/Corner/Toggle/Text", "الصوت: إيقاف"),
            ("CityNight/NightButton", "CityNight/NightButton/Text", "النهار"),
        ],
    };

    private SystemLanguage _language = SystemLanguage.English;

    public SampleGameWordsTests() => ServeSample();

    [Theory]
    [InlineData(SystemLanguage.Chinese, TextAnchor.MiddleLeft)]
    [InlineData(SystemLanguage.Arabic, TextAnchor.MiddleRight)]
    public void The_game_s_parts_show_and_write_their_words_in_the_player_s_language(SystemLanguage language, TextAnchor columnLines)
    {
        _language = language;
        Relaunch();
        WaitForGame();
        RunUntil(() => GameObject.Find("StyledScreen") != null && GameObject.Find("ScreenShape") != null, "the main screen");
        var screen = GameObject.Find("GameScreen")!.Transform;
        Text TextAt(string path) => (screen.Find(path) ?? throw new InvalidOperationException("no " + path)).GetComponent<Text>()!;

        foreach (var (path, text) in Shown[language])
        {
            Assert.Equal(text, TextAt(path).Content);
        }

        foreach (var (button, path, text) in Tapped[language])
        {
            Tap(screen.Find(button)!.GameObject);
            Assert.Equal(text, TextAt(path).Content);
        }

        foreach (var path in new[] { "InputPanel/Column/ChatTitle", "InputPanel/Column/NameTitle", "InputPanel/Column/NameMessage" })
        {
            Assert.Equal(columnLines, TextAt(path).Alignment);
        }
    }

    protected override PlayerOptions Configure(PlayerOptions options) => options with { SystemLanguage = _language };
}
