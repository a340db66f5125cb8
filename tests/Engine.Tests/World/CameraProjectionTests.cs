/*
 * Checks a camera's conversions between screen, viewport and world against hand-worked values and
 * against each other. Each test opens its own HeadlessPlayer, which supplies the screen size, and
 * builds a camera through WorldScene. Screen points have their origin at the bottom left, and
 * their Z is the depth in world units along the view. Results are compared through AssertClose,
 * whose tolerance grows with the size of the expected vector.
 */
using System.Numerics;
using Engine.Testing;
using Engine.World;

namespace Engine.Tests.World;

/// <summary>Rays through screen and viewport points, and world points back on the screen (the headless screen is 1280 × 720).</summary>
public sealed class CameraProjectionTests
{
    /// <summary>
    /// Each row ends with the direction that +Z takes under its rotation. A positive turn about X
    /// tips the view down: 90 degrees gives -Y, and 45 degrees gives equal parts of -Y and +Z, each
    /// the square root of 0.5.
    /// </summary>
    public static TheoryData<string, bool, Quaternion, Vector3> Views => new()
    {
        { "perspective, unturned", false, Quaternion.Identity, Vector3.UnitZ },
        { "orthographic, unturned", true, Quaternion.Identity, Vector3.UnitZ },
        { "perspective, turned right", false, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), Vector3.UnitX },
        { "orthographic, looking down", true, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2), -Vector3.UnitY },
        { "perspective, half way down", false, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4), new Vector3(0, -MathF.Sqrt(0.5f), MathF.Sqrt(0.5f)) },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_ray_through_the_screen_centre_is_the_cameras_forward_axis(string what, bool orthographic, Quaternion rotation, Vector3 forward)
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera(position: new Vector3(2, 3, 4), orthographic: orthographic);
        camera.Transform.Rotation = rotation;

        var ray = camera.ScreenPointToRay(new Vector2(640, 360));
        var viewportRay = camera.ViewportPointToRay(new Vector2(0.5f, 0.5f));

        AssertClose(forward, ray.Direction, what + ": direction");
        // The ray starts on the near plane, not at the camera's position, so distances along it
        // are shorter than distances from the camera.
        AssertClose(new Vector3(2, 3, 4) + (forward * camera.NearClipPlane), ray.Origin, what + ": origin on the near plane");
        AssertClose(ray.Direction, viewportRay.Direction, what + ": viewport ray");
    }

    /// <summary>
    /// At 90 degrees the half height equals the depth, and the half width is 16/9 of that. In the
    /// orthographic case y = 2.5 lies at (2.5 + 5) / 10 of the height, which is pixel 540. A point
    /// behind the camera keeps a negative depth.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3> KnownPoints => new()
    {
        // 90 degrees of view: at depth 10 the top edge is 10 units up.
        { false, new Vector3(0, 10, 10), new Vector3(640, 720, 10) },
        { false, new Vector3(-10 * 16 / 9f, -10, 10), new Vector3(0, 0, 10) },
        // Orthographic size 5: the view is 10 units tall and 160/9 wide, whatever the depth.
        { true, new Vector3(5 * 16 / 9f, -5, 7), new Vector3(1280, 0, 7) },
        { true, new Vector3(0, 2.5f, 40), new Vector3(640, 540, 40) },
        { false, new Vector3(0, 0, -3), new Vector3(640, 360, -3) },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void A_world_point_lands_where_the_view_puts_it(bool orthographic, Vector3 world, Vector3 screen)
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera(orthographic: orthographic);
        camera.FieldOfView = 90;

        AssertClose(screen, camera.WorldToScreenPoint(world), "on screen");
        // The point at depth -3 is checked in one direction only.
        if (screen.Z > 0)
        {
            AssertClose(world, camera.ScreenToWorldPoint(screen), "back in the world");
        }
    }

    [Theory]
    [InlineData(false, 0, 0, 1)]
    [InlineData(false, 1280, 720, 25)]
    [InlineData(false, 100, 600, 3.5f)]
    [InlineData(true, 0, 720, 2)]
    [InlineData(true, 900, 50, 60)]
    public void Screen_points_go_into_the_world_along_their_ray_and_come_back(bool orthographic, float x, float y, float depth)
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera(position: new Vector3(3, 4, -10), orthographic: orthographic);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0);

        var world = camera.ScreenToWorldPoint(new Vector3(x, y, depth));
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        // The dot product is the distance along the ray because the direction has unit length. If
        // the point were off the ray, GetPoint would give its nearest point on the line and the
        // comparison would fail.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);

        AssertClose(new Vector3(x, y, depth), camera.WorldToScreenPoint(world), "round trip");
        AssertClose(world, ray.GetPoint(along), "the point lies on the ray");
        Assert.True(along > 0, "the point lies ahead of the ray's origin");
    }

    [Fact]
    public void A_camera_with_a_target_texture_measures_its_view_in_the_targets_pixels()
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera(orthographic: true);
        camera.TargetTexture = new Engine.Drawing.RenderTexture(200, 100);

        Assert.Equal(2f, camera.Aspect);
        // With an orthographic size of 5 and an aspect of 2 the view reaches 10 units right and 5
        // up, which is the corner pixel (200, 100).
        AssertClose(new Vector3(200, 100, 1), camera.WorldToScreenPoint(new Vector3(10, 5, 1)), "the target's top-right corner");
        // A set aspect replaces the one taken from the target: the half width falls to 5 units,
        // still spread over 200 pixels.
        camera.Aspect = 1;
        AssertClose(new Vector3(200, 100, 1), camera.WorldToScreenPoint(new Vector3(5, 5, 1)), "a square view");
    }

    /// <summary>
    /// The tolerance is 0.001 up to length 1 and grows in proportion beyond it, so a screen point
    /// about 1000 long may be off by about one pixel.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f * Math.Max(1, expected.Length()), what + ": expected " + expected + ", got " + actual);
}
