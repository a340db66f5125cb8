/*
 * Plays the sample game's main panel from launch to result: counting clicks, dragging the handle,
 * downloading an archive and raising a script error. OpenPanel brings the game up and returns the
 * panel, and most checks then read its status line through Status. Work that spans many frames is
 * awaited with RunUntil, while taps and drags are checked directly after their frames. The
 * download and error tests also look at what the test server received, so they cover both ends of
 * the exchange.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Shell.Frame;
using Shell.ScriptBridge;
using Shell.Tests.Launch;

namespace Shell.Tests.Field;

/// <summary>
/// The sample game the shipped update hands over to: its panel comes from the update's layout through
/// LuaBehaviourNew, and its buttons, its handle, its download and its error button work as a player uses them.
/// </summary>
public sealed class SampleGamePanelTests : LaunchTestBase
{
    public SampleGamePanelTests() => ServeSample();

    [Fact]
    public void After_the_hand_over_the_panel_shows_and_its_click_button_changes_the_status_line()
    {
        var panel = OpenPanel();
        Assert.Equal("Ready: click, drag or download", Status(panel));

        Tap(panel.Transform.Find("Panel/ClickButton")!.GameObject);
        // The second tap shows that the script keeps its count between clicks; one tap could not
        // tell a counter from a fixed text.
        Tap(panel.Transform.Find("Panel/ClickButton")!.GameObject);

        Assert.Equal("Clicked 2 time(s)", Status(panel));
        Assert.NotNull(panel.GetComponent<LuaBehaviourNew>()!.LuaObject);
    }

    [Fact]
    public void The_handle_follows_the_pointer_while_it_is_dragged()
    {
        var panel = OpenPanel();
        var handle = panel.Transform.Find("Handle")!;
        var start = Centre(handle);
        var input = InputState.Current;
        input.PointerDown(0, start);
        Player.Step();
        foreach (var step in new[] { 40f, 120f, 200f })
        {
            // Each position is measured from the start, so a step of 200 puts the pointer 200 left
            // and 100 up, which is the end point checked below.
            input.PointerMove(0, start + new Vector2(-step, step / 2));
            Player.Step();
            Assert.Equal("The handle follows the pointer", Status(panel));
        }

        input.PointerUp(0);
        Player.Step();

        var end = Centre(handle);
        Assert.InRange(Vector2.Distance(end, start + new Vector2(-200, 100)), 0, 1.5f);
        Assert.Equal("Handle dropped", Status(panel));
    }

    [Fact]
    public void The_download_button_fetches_an_archive_of_the_server_extracts_it_and_shows_the_progress()
    {
        var panel = OpenPanel();
        var progress = panel.Transform.Find("Panel/Progress")!.GetComponent<Text>()!;
        var lines = new List<string>();
        Tap(panel.Transform.Find("Panel/DownloadButton")!.GameObject);
        // The condition also records: each poll adds the progress text when it differs from the
        // last one noted, so lines holds the sequence without repeats. It ends on a failure text
        // too, so a failed download shows up in the assertion on the last line instead of running
        // into the wait's limit.
        RunUntil(() =>
        {
            if (lines.Count == 0 || lines[^1] != progress.Content)
            {
                lines.Add(progress.Content);
            }

            return progress.Content.StartsWith("Extracted", StringComparison.Ordinal) || progress.Content.Contains("failed", StringComparison.Ordinal);
        }, "the download and extraction");

        Assert.Equal("Extracted second/second_2.zip into downloads/sample/", lines[^1]);
        // The last line alone would not prove that progress was shown on the way.
        Assert.Contains(lines, l => l.StartsWith("Downloading: ", StringComparison.Ordinal));
        Assert.Contains(Server.Requests, r => r.Path == "/second/second_2.zip");
        Assert.True(File.Exists(Util.DataPath + "downloads/sample/res/notes/readme.txt"));
    }

    [Fact]
    public void The_error_button_raises_a_Lua_error_that_the_server_receives_when_desktop_reporting_is_on()
    {
        // Set before OpenPanel launches the game, so the whole run works with reporting on.
        DeploymentSettings.Use(DeploymentSettings.Current with { ReportErrorsOnDesktop = true });
        var panel = OpenPanel();
        HostToLua.ReportGap = 0;

        Tap(panel.Transform.Find("Panel/ErrorButton")!.GameObject);
        // A report without an error field counts as an empty text and is passed over, so other
        // reports cannot end the wait.
        RunUntil(() => Server.ErrorReports.Any(r => (r["error"] ?? string.Empty).Contains("raised on purpose", StringComparison.Ordinal)), "the error report");

        // Takes the newest match, in case the server holds several.
        var report = Server.ErrorReports.Last(r => (r["error"] ?? string.Empty).Contains("raised on purpose", StringComparison.Ordinal));
        Assert.Contains("stack traceback:", report["error"], StringComparison.Ordinal);
        Assert.Equal("Error", report["error_type"]);
        Assert.Equal("A Lua error was raised on purpose", Status(panel));
    }

    private GameObject OpenPanel()
    {
        Launch();
        WaitForGame();
        RunUntil(() => GameObject.Find("GamePanel") != null, "the sample game's panel");
        Player.Step(2);
        return GameObject.Find("GamePanel")!;
    }

    private static string Status(GameObject panel) => panel.Transform.Find("Panel/Status")!.GetComponent<Text>()!.Content;

    /// <summary>
    /// Averages corners 0 and 2, which must be diagonal to each other: (100, 40) and (180, 100)
    /// give (140, 70). The cast throws for a transform that is not a RectTransform.
    /// </summary>
    private static Vector2 Centre(Transform t)
    {
        var corners = ((RectTransform)t).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
