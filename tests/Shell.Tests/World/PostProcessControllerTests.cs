/*
 * Checks a controller that scripts use to fade a camera's exposure up and back down.
 * CameraWithExposure builds a camera object carrying both the profile and the controller and steps
 * once, so the controller has started before a script calls it. The tests drive it from Lua, and
 * AssertFade advances the clock and compares the two luminance bounds with the exposure of the
 * camera's render pass. The bounds move together and hold an EV value, and the pass scales the
 * picture by 2 to the power of minus that value.
 */
using Engine.Core;
using Engine.World;
using Shell.Tests.Lua;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>Scripts fade the city camera's exposure on the engine clock; the fade shows in the camera's pass.</summary>
public sealed class PostProcessControllerTests : LuaTestBase
{
    /// <summary>
    /// A Lua local ends with its chunk, so each Eval that needs the controller starts with this
    /// lookup.
    /// </summary>
    private const string FindController = "local c = GameObject.Find('CityCamera'):GetComponent('PostProcessController') ";

    public PostProcessControllerTests()
    {
        // Quarter seconds add up exactly, so the expected values are exact.
        Player.FrameSeconds = 0.25;
    }

    [Fact]
    public void Play_with_a_timer_of_two_reaches_three_after_one_second_and_six_after_two_and_reset_falls_back_over_the_timer()
    {
        var (camera, settings) = CameraWithExposure();
        Eval(FindController + "c.Timer = 2 c:PlayAutoExposure()");
        // With a timer of 2 the value climbs 3 per second and then holds at 6. The factors follow:
        // 2^-1.5 = 0.3535534, 2^-3 = 0.125, 2^-6 = 0.015625.
        AssertFade(settings, camera, [(0.5, 1.5f, 0.3535534f), (1, 3, 0.125f), (2, 6, 0.015625f), (3, 6, 0.015625f), (10, 6, 0.015625f)]);

        Eval(FindController + "c:ResetAutoExposure()");
        // Times count from the reset: half a second takes 1.5 off 6, leaving 4.5, and after the
        // full timer the value rests at 0 with factor 1.
        AssertFade(settings, camera, [(0.5, 4.5f, 0.0441942f), (1, 3, 0.125f), (2, 0, 1), (4, 0, 1)]);
        Assert.Equal(new object?[] { 2.0, 2.0, false }, Run(FindController + "return c.currentTimer, c.Timer, c.isIncrese")!);
    }

    [Fact]
    public void Until_played_the_exposure_is_left_as_the_profile_has_it()
    {
        // Starting at -1 tells an untouched profile from one set to 0, the value a finished reset
        // leaves. The 8 frames cover 2 seconds.
        var (camera, settings) = CameraWithExposure(initial: -1);
        Player.Step(8);

        Assert.Equal((-1f, -1f), (settings.MinLuminance, settings.MaxLuminance));
        Assert.Equal(1f, camera.GetComponent<PostProcessController>()!.currentTimer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_exposure_settings_on_its_object_both_calls_do_nothing(bool profileWithoutSettings)
    {
        // These settings sit on a different object; they must stay at 1, which shows the
        // controller does not search the scene for a profile.
        var other = new GameObject("Global volume").AddComponent<PostProcessProfile>();
        other.AutoExposure = new AutoExposure { MinLuminance = 1, MaxLuminance = 1 };
        var camera = WorldObjects.Camera("CityCamera");
        if (profileWithoutSettings)
        {
            camera.GameObject.AddComponent<PostProcessProfile>();
        }

        camera.GameObject.AddComponent<PostProcessController>();
        Player.Step();

        Eval(FindController + "c:ResetAutoExposure() c:PlayAutoExposure()");
        Player.StepSeconds(2);

        Assert.Equal((1f, 1f), (other.AutoExposure.MinLuminance, other.AutoExposure.MaxLuminance));
        // The timer still reads 1, as on a controller that was never played, although two seconds
        // have passed.
        Assert.Equal(new object?[] { 1.0, true }, Run(FindController + "return c.currentTimer, c.isIncrese")!);
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_fade_of_no_length_lands_at_its_end_at_once()
    {
        var (_, settings) = CameraWithExposure();
        Eval(FindController + "c.Timer = 0 c:PlayAutoExposure()");
        // No frame runs between the call and this check, so playing with a zero timer must write
        // the end value itself. The reset below is checked after one frame.
        Assert.Equal((6f, 6f), (settings.MinLuminance, settings.MaxLuminance));

        Eval(FindController + "c:ResetAutoExposure()");
        Player.Step();
        Assert.Equal((0f, 0f), (settings.MinLuminance, settings.MaxLuminance));
    }

    private (Camera Camera, AutoExposure Settings) CameraWithExposure(float initial = 0)
    {
        var camera = WorldObjects.Camera("CityCamera");
        var settings = new AutoExposure { MinLuminance = initial, MaxLuminance = initial };
        camera.GameObject.AddComponent<PostProcessProfile>().AutoExposure = settings;
        camera.GameObject.AddComponent<PostProcessController>();
        Player.Step();
        return (camera, settings);
    }

    /// <summary>Steps to each time since the call and checks the bounds and the factor the camera's picture is scaled by.</summary>
    private void AssertFade(AutoExposure settings, Camera camera, (double Seconds, float Ev, float Factor)[] expected)
    {
        var elapsed = 0.0;
        foreach (var (seconds, ev, factor) in expected)
        {
            // The listed times are absolute and must ascend, so just the difference is stepped:
            // 0.5, 1, 2, 3, 10 become steps of 0.5, 0.5, 1, 1 and 7 seconds.
            Player.StepSeconds(seconds - elapsed);
            elapsed = seconds;
            Assert.Equal((ev, ev), (settings.MinLuminance, settings.MaxLuminance));
            Assert.Equal(factor, WorldSystem.Current.RenderList.PassOf(camera)!.Value.Exposure, 6);
        }
    }
}
