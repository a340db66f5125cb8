/*
 * Checks the styled screen: the title's look must come from the colour table the update delivered,
 * and the achievements button must open a screen that can be closed again. Both tests launch, wait
 * for the screen and step one frame before they look at it. The expected colour is read straight
 * from the table files with Colour, so the check does not rely on the game's own reader.
 */
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.UI;
using Shell.Tests.Launch;
using Shell.UI;

namespace Shell.Tests.Field;

/// <summary>The sample game's styled screen, played through the shipped update.</summary>
public sealed class StyledScreenTests : LaunchTestBase
{
    public StyledScreenTests() => ServeSample();

    private static Transform Screen => GameObject.Find("StyledScreen")!.Transform;

    [Fact]
    public void The_title_takes_the_look_of_the_style_table_the_update_brought()
    {
        Launch();
        WaitForGame();
        RunUntil(() => GameObject.Find("StyledScreen") != null, "the styled screen");
        Player.Step();

        var title = Screen.Find("Title")!.GameObject;
        var updated = Colour(Path.Combine(FirstRoot, "Config", "ColorData.asset"), "title_outline");
        var packaged = Colour(Path.Combine(AppContext.BaseDirectory, "content", "Resources", "Config", "ColorData.asset"), "title_outline");
        // Guards the test itself: if both tables held the same colour, the outline check could not
        // tell which one was used.
        Assert.NotEqual(packaged, updated);
        // Needed because Assert.All passes on an empty list, so a title without outlines would
        // slip through.
        Assert.NotEmpty(title.GetComponents<Outline>());
        Assert.All(title.GetComponents<Outline>(), o => Assert.Equal(updated, o.EffectColor));
        // Index 0 pins the order: the gradient has to be the first mesh modifier on the title.
        Assert.IsType<CustomGradient>(title.GetComponents<IMeshModifier>()[0]);
        Assert.DoesNotContain(Logs(Engine.Logging.LogType.Error), l => l.Contains("not fit", StringComparison.Ordinal) || l.Contains("ConfigDataUtil", StringComparison.Ordinal));
    }

    [Fact]
    public void The_achievements_button_opens_the_achievement_screen_with_six_cells_and_its_close_button_shuts_it()
    {
        Launch();
        WaitForGame();
        RunUntil(() => GameObject.Find("StyledScreen") != null, "the styled screen");
        Player.Step();

        Tap(Screen.Find("Corner/AchievementsButton")!.GameObject);
        // The close button alone is not enough; waiting for at least 19 icons makes sure the cells
        // are there before they are counted.
        RunUntil(() => GameObject.Find("CloseBtn") != null && GameObject.FindObjectsOfType<BaseIcon>().Length >= 18 + 1, "the achievement screen's cells");
        var layer = GameObject.FindObjectOfType<AchievementLayer>()!;
        Assert.Equal(6, layer.Transform.Children.Count(c => c.GameObject.Name.StartsWith("AchievementCell", StringComparison.Ordinal)));

        Tap(GameObject.Find("CloseBtn")!);
        // Asks about the layer found before the tap, so it waits for that very object to be
        // destroyed.
        RunUntil(() => !EngineObject.IsAlive(layer), "the achievement screen to close");
    }

    /// <summary>
    /// Returns the colour of the first entry with this name; a missing entry throws and an
    /// unreadable hex value fails the test.
    /// </summary>
    private static Color Colour(string table, string name)
    {
        var entry = JsonNode.Parse(File.ReadAllText(table))!["types"]!.AsArray().First(e => (string?)e!["name"] == name)!;
        Assert.True(Color.TryParseHex((string?)entry["color"], out var colour));
        return colour;
    }
}
