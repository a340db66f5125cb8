/*
 * Checks two scene components: one that widens a camera's view on screens taller in shape than
 * 1280 × 720, and one that logs the plane through its object. The screen tests resize the drawing
 * backend first and add the component afterwards, because the adjustment reads the screen size as
 * it is added. The plane test steps a frame and reads the log instead.
 */
using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.World;
using Shell.Tests.Frame;
using Shell.World;

namespace Shell.Tests.World;

public sealed class CameraAdjustTests : PlayerTestBase
{
    public static TheoryData<int, int, bool, float, float> Screens => new()
    {
        // width, height, orthographic, the camera's size or field of view before, after
        { 1280, 720, true, 5, 5 },
        { 2340, 1080, true, 5, 5 },
        { 1080, 2340, true, 5, 19.257f },

        // A field of view widens so the view's half-height grows by the factor (2 atan(f tan 30°)), never past 180°.
        { 1080, 2340, false, 60, 131.571f },
        { 1024, 768, false, 60, 75.178f },
        { 2340, 1080, false, 60, 60 },
        { 1024, 768, true, 5, 6.667f },

        // 1280 / 2560 × 1441 = 720.5 rounds down to the even 720; × 1443 = 721.5 rounds up to 722.
        { 2560, 1441, true, 5, 5 },
        { 2560, 1443, true, 5, 5.014f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Screens_taller_than_the_reference_widen_the_view_by_the_rounded_height_over_720(int width, int height, bool orthographic, float before, float after)
    {
        ((NullDrawingBackend)Player.Player.Options.Drawing).Resize(width, height);
        var view = new GameObject("View");
        var camera = view.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        // Both values start out equal, so the last assertion can show that the one not in use by
        // this projection is left alone.
        camera.OrthographicSize = camera.FieldOfView = before;

        // No frame is stepped after this: the view must already be adjusted when AddComponent
        // returns.
        view.AddComponent<CameraAdjust>();

        Assert.Equal(after, orthographic ? camera.OrthographicSize : camera.FieldOfView, 3);
        Assert.Equal(before, orthographic ? camera.FieldOfView : camera.OrthographicSize);
    }

    /// <summary>
    /// For 1080 × 2340, 1280 / 1080 × 2340 = 2773.3 rounds to 2773, and 2773 / 720 = 3.8514. For
    /// 2340 × 1080 the same sum gives 591 / 720, below 1, and the factor stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 3.8514)]
    [InlineData(1024, 768, 1.3333)]
    [InlineData(2340, 1080, 1)]
    [InlineData(720, 1280, 3.1611)]
    public void The_view_factor_is_four_places_as_worked_out_by_hand(int width, int height, double factor) =>
        Assert.Equal(factor, CameraAdjust.ViewFactor(width, height), 4);

    [Fact]
    public void Without_a_camera_it_does_nothing()
    {
        ((NullDrawingBackend)Player.Player.Options.Drawing).Resize(1080, 2340);

        new GameObject("Empty").AddComponent<CameraAdjust>();
        // Stepping lets a failure in a later frame callback reach the log as well, not just one
        // raised on adding.
        Player.Step();

        Assert.Empty(Player.LogLines(Engine.Logging.LogType.Error));
    }

    [Fact]
    public void The_plane_logs_its_normal_and_distance_with_five_decimals()
    {
        var facing = new GameObject("Facing");
        facing.Transform.Position = new Vector3(1, 2, 5);
        facing.AddComponent<PlaneCalc>();
        var turned = new GameObject("Turned");
        turned.Transform.Position = new Vector3(3, 2, 5);
        // A quarter turn about y points forward along +x, so the plane's distance is the object's
        // x of 3; the unturned object faces +z and gets its z of 5.
        turned.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        turned.AddComponent<PlaneCalc>();

        Player.Step();

        Assert.Equal(
            [
                "PlaneCalc forward: (0.00000, 0.00000, 1.00000)",
                "PlaneCalc plane: (0.00000, 0.00000, 1.00000, 5.00000)",
                "PlaneCalc forward: (1.00000, 0.00000, 0.00000)",
                "PlaneCalc plane: (1.00000, 0.00000, 0.00000, 3.00000)",
            ],
            Player.LogLines().Where(l => l.StartsWith("PlaneCalc", StringComparison.Ordinal)));
    }
}
