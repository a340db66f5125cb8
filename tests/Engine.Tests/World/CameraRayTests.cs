using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.UI;
using Engine.World;

namespace Engine.Tests.World;

/// <summary>Screen points through a camera onto a UI rectangle's plane (the headless screen is 1280 × 720).</summary>
public sealed class CameraRayTests
{
    public static TheoryData<string, bool, float, float, float, float> Points => new()
    {
        // An orthographic camera half as tall as the screen in units maps pixels to units one to one.
        { "orthographic, centre", true, 640, 360, 640, 360 },
        { "orthographic, top-right corner", true, 1280, 720, 1280, 720 },
        // Perspective, 60 degrees, 600 units in front of the plane: the screen's half height spans 600 * tan 30.
        { "perspective, centre", false, 640, 360, 640, 360 },
        { "perspective, top edge", false, 640, 720, 640, 360 + 346.41016f },
        { "perspective, right edge", false, 1280, 360, 640 + 615.84025f, 360 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_screen_point_meets_the_plane_where_the_camera_sees_it(string what, bool orthographic, float sx, float sy, float wx, float wy)
    {
        using var player = new HeadlessPlayer();
        var camera = Camera(orthographic, Quaternion.Identity);
        var rect = new GameObject("Plane").AddComponent<RectTransform>();

        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(sx, sy), camera, out var world), what);

        Assert.Equal(wx, world.X, 2);
        Assert.Equal(wy, world.Y, 2);
        Assert.Equal(0, world.Z, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_plane_behind_the_camera_is_not_met(bool orthographic)
    {
        using var player = new HeadlessPlayer();
        var camera = Camera(orthographic, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var rect = new GameObject("Plane").AddComponent<RectTransform>();

        Assert.False(RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(640, 360), camera, out _));
    }

    private static Camera Camera(bool orthographic, Quaternion rotation)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 360;
        camera.NearClipPlane = 0;
        camera.Transform.Position = new Vector3(640, 360, -600);
        camera.Transform.LocalRotation = rotation;
        return camera;
    }
}
