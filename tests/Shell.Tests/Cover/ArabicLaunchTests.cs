using ContentTool.Serving;
using Engine.Frame;
using Engine.Platform;
using Engine.UI;
using Shell.Tests.Launch;
using Shell.UI;

namespace Shell.Tests.Cover;

/// <summary>The launch screens in Arabic: right-to-left texts arrive shaped, and dialog bodies wrapped to their width.</summary>
public sealed class ArabicLaunchTests : LaunchTestBase
{
    public ArabicLaunchTests() => ServeSample();

    protected override PlayerOptions Configure(PlayerOptions options) => options with { SystemLanguage = SystemLanguage.Arabic };

    [Fact]
    public void The_cover_and_the_error_dialog_show_shaped_text_and_the_body_lines_fit_the_body()
    {
        Assert.True(ArabicShaper.IsAvailable, "ICU is needed for right-to-left text");
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        var cover = BootToCover();
        var localization = LocalizationManager.Instance!;
        Assert.True(localization.isArabic());

        var title = cover.Transform.Find("title/TitleName")!.GetComponent<Text>()!;
        Assert.True(ArabicShaper.IsRightToLeft(localization.getString("gameTitle")));
        Assert.Equal(ArabicShaper.Shape(localization.getString("gameTitle"), ArabicNumerals.Arabic), title.Content);
        Assert.StartsWith(localization.getLocalizedString("connectServer"), cover.TipText, StringComparison.Ordinal);

        UI!.ShowNetworErrorLayer(null, 1010, "Cannot connect to destination host");
        var body = UI.NetworkErrorLayer!.Transform.Find("PopupBgSmall/CommonText")!.GetComponent<Text>()!;
        var raw = localization.getString("appUpdateNetwotkErrorTip") + " \n(status:1010, message:Cannot connect to destination host)";
        var target = new UITextWrapTarget(body);

        Assert.NotEqual(raw, body.Content);
        var lines = body.Content.Split('\n');
        Assert.True(lines.Length > 1, "a long body is wrapped: " + body.Content);
        Assert.All(lines, line => Assert.True(target.MeasureWidth(line) <= target.WrapWidth, "line wider than the body: " + line));
    }
}
