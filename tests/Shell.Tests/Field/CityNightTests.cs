using System.Numerics;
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
    public void The_night_button_fades_the_city_to_dark_and_back_while_the_hero_view_keeps_its_light_and_street_lamps_light_the_night()
    {
        Launch();
        WaitForGame();
        RunUntil(() => Logs().Contains("Logic/CityNight: ready"), "the night button");
        var button = GameObject.Find("NightButton")!;
        var label = button.Transform.Find("Text")!.GetComponent<Text>()!;
        Player.Step();
        Assert.Equal((1f, 1f), Exposures());
        Assert.Empty(Lamps());

        Tap(button);
        Player.StepSeconds(1);
        // Halfway through the two-second fade: about 3 EV, an eighth of the light.
        Assert.InRange(Exposures().City, 0.1f, 0.16f);
        Assert.Equal(1f, Exposures().Hero);
        var dusk = Lamps();

        Player.StepSeconds(1.5);
        Assert.Equal((1 / 64f, 1f), Exposures());
        Assert.Equal("Day", label.Content);
        var night = Lamps();
        AssertLightTheGround(night);
        // The lamps come on with dusk, dimmer than at night, and their light outshines the exposure at night.
        Assert.Equal(night.Length, dusk.Length);
        Assert.All(dusk.Zip(night), pair => Assert.InRange(pair.First.Shown.R, 0.2f, pair.Second.Shown.R * 0.95f));
        Assert.All(night, lamp => Assert.InRange(lamp.Shown.R, 1f, 2f));
        Assert.Empty(Lamps(WorldSystem.Current.RenderList.PassOf(GameObject.Find("HeroCamera")!.GetComponent<Camera>()!)!.Value));

        Tap(button);
        Player.StepSeconds(2.5);
        Assert.Equal((1f, 1f), Exposures());
        Assert.Equal("Night", label.Content);
        Assert.Empty(Lamps());
    }

    /// <summary>
    /// Warm lamps above the city's ground, each reaching down to it, among the buildings and apart from each
    /// other, and the city camera's ground and roads lit by every one of them.
    /// </summary>
    private static void AssertLightTheGround((WorldPointLight Light, Color Shown)[] lamps)
    {
        var ground = GameObject.Find("Ground")!.GetComponent<MeshRenderer>()!;
        var (low, high) = (ground.Bounds.Min, ground.Bounds.Max);
        Assert.InRange(lamps.Length, 3, WorldCameraPass.MaxPointLights);
        var list = WorldSystem.Current.RenderList;
        var city = list.ItemsOf(list.PassOf(GameObject.Find("CityCamera")!.GetComponent<Camera>()!)!.Value).ToArray();
        foreach (var flat in new[] { "Ground", "Roads" })
        {
            Assert.Equal((1 << lamps.Length) - 1, city.Single(i => i.Renderer.Name == flat).PointLightMask);
        }

        foreach (var (lamp, shown) in lamps)
        {
            Assert.StartsWith("StreetLamp", lamp.Light.Name);
            Assert.True(shown.R > shown.G && shown.G > shown.B && shown.B > 0, lamp.Light.Name + " is not warm: " + shown);
            Assert.InRange(lamp.Position.X, low.X, high.X);
            Assert.InRange(lamp.Position.Z, low.Z, high.Z);
            Assert.InRange(lamp.Position.Y - high.Y, 2f, lamp.Range * 0.5f);
            var nearest = lamps.Where(other => other.Light != lamp).Min(other => Vector3.Distance(other.Light.Position, lamp.Position));
            Assert.True(nearest > lamp.Range, lamp.Light.Name + "'s pool runs into another's");
        }

        var pool = lamps[0].Light;
        var buildings = GameObject.Find("Buildings")!.Transform;
        var nearBuildings = Enumerable.Range(0, buildings.ChildCount).Count(i => Vector3.Distance(buildings.GetChild(i).Position with { Y = 0 }, pool.Position with { Y = 0 }) < pool.Range);
        Assert.True(nearBuildings >= 2, pool.Light.Name + " lights " + nearBuildings + " buildings' surroundings");
    }

    /// <summary>The city camera's point lights in the last frame, each with its light as the exposure lets it show.</summary>
    private static (WorldPointLight Light, Color Shown)[] Lamps() =>
        Lamps(WorldSystem.Current.RenderList.PassOf(GameObject.Find("CityCamera")!.GetComponent<Camera>()!)!.Value);

    private static (WorldPointLight Light, Color Shown)[] Lamps(WorldCameraPass pass)
    {
        var e = pass.Exposure;
        return WorldSystem.Current.RenderList.PointLightsOf(pass).ToArray().Select(l => (l, new Color(l.Color.R * e, l.Color.G * e, l.Color.B * e))).ToArray();
    }

    /// <summary>What the last frame scaled the city camera's and the hero camera's pictures by.</summary>
    private static (float City, float Hero) Exposures()
    {
        var list = WorldSystem.Current.RenderList;
        float Of(string name) => list.PassOf(GameObject.Find(name)!.GetComponent<Camera>()!)?.Exposure ?? throw new InvalidOperationException(name + " did not draw");
        return (Of("CityCamera"), Of("HeroCamera"));
    }
}
