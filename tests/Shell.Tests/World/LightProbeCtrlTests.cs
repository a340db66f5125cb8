/*
 * Checks a component that puts its own light probes into the scene-wide setting while its flag is
 * set and restores the earlier ones afterwards. The constructor installs the street set, adds one
 * lit cube and the component holding the interior set, and steps once. The tests then change the
 * flag or the component's state, step, and look at the setting, in places also at the ambient
 * colour the cube is drawn with. Changes are picked up by frame, so a step must come before each
 * check.
 */
using System.Numerics;
using Engine.Core;
using Engine.World;
using Shell.Tests.Frame;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>A component swaps the scene's light probes for its own while its flag is set, as the renderers it lights show.</summary>
public sealed class LightProbeCtrlTests : PlayerTestBase
{
    private static readonly Color Street = new(0.8f, 0.2f, 0.1f);
    private static readonly Color Interior = new(0.1f, 0.3f, 0.9f);
    // Each set's one probe sits at the hall's centre, so the hall takes exactly that probe's colour.
    private readonly LightProbes _street = new([new Vector3(0, 0, 5)], [Street], "street");
    private readonly LightProbes _interior = new([new Vector3(0, 0, 5)], [Interior], "interior");
    private readonly Camera _camera;
    private readonly LightProbeCtrl _ctrl;

    public LightProbeCtrlTests()
    {
        // This has to be in place before a flag is set, since the component caches whatever set it
        // replaces.
        LightmapSettings.LightProbes = _street;
        _camera = WorldObjects.Camera();
        WorldObjects.Cube("Hall", new Vector3(0, 0, 5));
        _ctrl = new GameObject("Hall probes").AddComponent<LightProbeCtrl>();
        _ctrl.targetLightProbes = _interior;
        Player.Step();
    }

    [Fact]
    public void Setting_the_flag_installs_its_probes_and_clearing_it_puts_the_previous_ones_back()
    {
        _ctrl.active = true;
        Player.Step();
        Assert.Same(_interior, LightmapSettings.LightProbes);
        Assert.Same(_street, _ctrl.cache);
        Assert.Equal(Interior, Ambient());

        _ctrl.active = false;
        Player.Step();
        Assert.Same(_street, LightmapSettings.LightProbes);
        Assert.Equal(Street, Ambient());
    }

    [Fact]
    public void Setting_and_clearing_the_flag_within_one_frame_goes_unnoticed()
    {
        _ctrl.active = true;
        _ctrl.active = false;
        // The flag is back to its old value before a frame can see it. The null cache proves that
        // no swap took place, rather than a swap that was undone.
        Player.Step(3);

        Assert.Same(_street, LightmapSettings.LightProbes);
        Assert.Null(_ctrl.cache);
        Assert.Equal(Street, Ambient());
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("switched off")]
    [InlineData("its object deactivated")]
    public void Leaving_while_its_probes_are_in_use_puts_the_previous_ones_back_and_coming_back_watches_again(string how)
    {
        _ctrl.active = true;
        Player.Step();
        Assert.Same(_interior, LightmapSettings.LightProbes);

        switch (how)
        {
            case "destroyed":
                EngineObject.Destroy(_ctrl);
                break;
            case "switched off":
                _ctrl.Enabled = false;
                break;
            default:
                _ctrl.GameObject.SetActive(false);
                break;
        }

        Player.Step();
        Assert.Same(_street, LightmapSettings.LightProbes);
        // A destroyed component cannot be switched on again, so this case ends with the restored
        // probes.
        if (how == "destroyed")
        {
            return;
        }

        // Both switches are set whichever one was turned off; the other is already on. The flag
        // was left set throughout, so the interior probes must return without touching it.
        _ctrl.Enabled = true;
        _ctrl.GameObject.SetActive(true);
        Player.Step();
        Assert.Same(_interior, LightmapSettings.LightProbes);
        _ctrl.active = false;
        Player.Step();
        Assert.Same(_street, LightmapSettings.LightProbes);
    }

    /// <summary>
    /// Assert.Single also guards the scene: the hall must be the one thing drawn, or the colour
    /// could belong to another renderer.
    /// </summary>
    private Color Ambient() => Assert.Single(WorldObjects.DrawnBy(_camera)).Ambient;
}
