/*
 * Boots to the cover screen with Arabic as the system language, opens a dialog there and inspects
 * how its text is laid out. Both tests stall the update check first, so the launch is still
 * waiting at the cover meanwhile. They then rebuild the Text and compare the horizontal cursor
 * positions of its characters. Those are indexed like the stored string, so a lower index with a
 * larger X means reading from the right.
 */
using ContentTool.Serving;
using Engine.Frame;
using Engine.Platform;
using Engine.UI;
using Shell.LaunchUi;
using Shell.Tests.Launch;
using Shell.UI;

namespace Shell.Tests.Cover;

/// <summary>
/// The launch screens in Arabic: texts reach their components as written, once, and their layout reads
/// them from the right, with inserted Latin values in their own order.
/// </summary>
public sealed class ArabicLaunchTests : LaunchTestBase
{
    public ArabicLaunchTests() => ServeSample();

    protected override PlayerOptions Configure(PlayerOptions options) => options with { SystemLanguage = SystemLanguage.Arabic };

    [Fact]
    public void The_leave_game_question_is_shaped_once_and_reads_from_the_right()
    {
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        BootToCover();
        var question = LocalizationManager.Instance!.getString("exitGameTip");

        var dialog = CoverScene.ShowTipLayer()!;
        Player.Step();
        var body = dialog.Transform.Find("PopupBgSmall/CommonText")!.GetComponent<Text>()!;

        Assert.Equal(question, body.Content);
        // Positions are read from the text generator only after this explicit layout. The stored
        // content was compared before it and must be the untouched localized string.
        body.Rebuild();
        var x = body.CachedTextGenerator.Characters;
        // "هل" opens the question at the right; the question mark ends it at the left.
        Assert.True(x[0].CursorPos.X > x[1].CursorPos.X, "the first word reads from the right");
        Assert.True(x[question.Length - 1].CursorPos.X < x[question.Length - 2].CursorPos.X, "the question mark is the leftmost");
    }

    [Fact]
    public void The_error_status_keeps_its_order_at_the_end_of_the_sentence_and_no_line_is_a_lone_bracket()
    {
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        var cover = BootToCover();
        var localization = LocalizationManager.Instance!;
        Assert.Equal(localization.getString("gameTitle"), cover.Transform.Find("title/TitleName")!.GetComponent<Text>()!.Content);
        Assert.StartsWith(localization.getString("connectServer"), cover.TipText, StringComparison.Ordinal);

        UI!.ShowNetworErrorLayer(null, 1010, "Cannot resolve destination host");
        var body = UI.NetworkErrorLayer!.Transform.Find("PopupBgSmall/CommonText")!.GetComponent<Text>()!;
        var text = body.Content;
        const string status = "(status:1010, message:Cannot resolve destination host)";
        var start = text.IndexOf(status, StringComparison.Ordinal);
        Assert.True(start > 0, "the status is shown as it was written, Latin digits and all: " + text);

        var lines = body.Rebuild();
        var chars = body.CachedTextGenerator.Characters;
        Assert.True(lines.Count > 1, "a long body wraps");
        // A line runs from its first character to the start of the next, or to the end of the
        // text. The status is 54 characters long: if it began at 40, a line covering 30 to 59
        // would contribute characters 40 to 59.
        for (var line = 0; line < lines.Count; line++)
        {
            var from = lines[line].StartCharIdx;
            var to = line + 1 < lines.Count ? lines[line + 1].StartCharIdx : text.Length;
            // A line holding nothing but a bracket or other punctuation has no letter and fails
            // here.
            Assert.Contains(text[from..to], char.IsLetter);
            // Within a line the status reads left to right.
            var statusX = Enumerable.Range(Math.Max(from, start), Math.Max(0, Math.Min(to, start + status.Length) - Math.Max(from, start)))
                .Where(i => text[i] != ' ').Select(i => chars[i].CursorPos.X).ToArray();
            // Ascending positions in string order mean left to right. A line without any part of
            // the status yields an empty array and passes.
            Assert.Equal(statusX.Order().ToArray(), statusX);
        }
    }
}
