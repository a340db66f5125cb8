/*
 * Boots the shell to its cover on a drawing backend that only reports a 2400 x 1080 screen, with
 * update checks stalled, and reads the local scales of the cover's parts.
 */
using ContentTool.Serving;
using Engine.Drawing;
using Engine.Frame;
using Shell.Tests.Launch;

namespace Shell.Tests.Cover;

/// <summary>The cover on a 2400 x 1080 phone: 2400 / 1080 x 720 = 1600 reference pixels, wider than the 1560 of the backgrounds.</summary>
public sealed class WideScreenCoverTests : LaunchTestBase
{
    public WideScreenCoverTests() => ServeSample();

    protected override PlayerOptions Configure(PlayerOptions options) => options with { Drawing = new NullDrawingBackend(2400, 1080) };

    [Fact]
    public void Both_backgrounds_and_only_they_are_scaled_up_to_the_screen_s_width()
    {
        Server.Faults = new ServerFaults { Stall = true, Target = FaultTarget.Checks };
        var cover = BootToCover();

        foreach (var name in new[] { "bg1", "bg2" })
        {
            var scale = cover.Transform.Find(name)!.LocalScale;
            Assert.Equal(1600f / 1560f, scale.X, 4);
            // One factor on all three axes, about 1.0256, keeps the art's proportions.
            Assert.Equal(scale.X, scale.Y);
            Assert.Equal(scale.X, scale.Z);
        }

        // An unscaled root means the backgrounds' own factor is not multiplied by a parent's.
        Assert.Equal(System.Numerics.Vector3.One, cover.Transform.Find("title")!.LocalScale);
        Assert.Equal(System.Numerics.Vector3.One, cover.Transform.LocalScale);
    }
}
