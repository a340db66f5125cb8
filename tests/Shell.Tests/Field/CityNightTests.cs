using Engine.Core;
using Engine.UI;
using Engine.World;
using Shell.Tests.Launch;

namespace Shell.Tests.Field;

/// <summary>The sample city's night button, played through the shipped update's scripts.</summary>
public sealed class CityNightTests : LaunchTestBase
{
    public CityNightTests() => ServeSample();

    [Fact]
    public void The_night_button_fades_the_city_to_dark_and_back_while_the_hero_view_keeps_its_light()
    {
        Launch();
        WaitForGame();
        RunUntil(() => Logs().Contains("Logic/CityNight: ready"), "the night button");
        var button = GameObject.Find("NightButton")!;
        var label = button.Transform.Find("Text")!.GetComponent<Text>()!;
        Player.Step();
        Assert.Equal((1f, 1f), Exposures());

        Tap(button);
        Player.StepSeconds(1);
        // Halfway through the two-second fade: about 3 EV, an eighth of the light.
        Assert.InRange(Exposures().City, 0.1f, 0.16f);
        Assert.Equal(1f, Exposures().Hero);

        Player.StepSeconds(1.5);
        Assert.Equal((1 / 64f, 1f), Exposures());
        Assert.Equal("Day", label.Content);

        Tap(button);
        Player.StepSeconds(2.5);
        Assert.Equal((1f, 1f), Exposures());
        Assert.Equal("Night", label.Content);
    }

    /// <summary>What the last frame scaled the city camera's and the hero camera's pictures by.</summary>
    private static (float City, float Hero) Exposures()
    {
        var list = WorldSystem.Current.RenderList;
        float Of(string name) => list.PassOf(GameObject.Find(name)!.GetComponent<Camera>()!)?.Exposure ?? throw new InvalidOperationException(name + " did not draw");
        return (Of("CityCamera"), Of("HeroCamera"));
    }
}
