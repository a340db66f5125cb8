using System.Numerics;
using Engine.World;
using Shell.Tests.Frame;
using Shell.World;

namespace Shell.Tests.World;

public sealed class AxisDistanceSortCameraHelperTests : PlayerTestBase
{
    [Fact]
    public void The_camera_sorts_transparent_renderers_along_the_tilted_axis_once_started()
    {
        var camera = WorldObjects.Camera();
        camera.GameObject.AddComponent<AxisDistanceSortCameraHelper>();
        WorldObjects.Cube("level, far", new Vector3(0, 0, 20), ShaderKind.Transparent);
        WorldObjects.Cube("high, back", new Vector3(0, 3, 10), ShaderKind.Transparent);
        WorldObjects.Cube("low, front", new Vector3(0, 0, 5), ShaderKind.Transparent);

        Player.Step();

        Assert.Equal(TransparencySortMode.CustomAxis, camera.TransparencySortMode);
        Assert.Equal(new Vector3(0, 1, -0.49f), camera.TransparencySortAxis);

        // Along (0, 1, -0.49): 3 - 4.9 = -1.9 for the high one, -2.45 for the front one, -9.8 for the far one;
        // by distance from the camera the far one would come first.
        Assert.Equal(["high, back", "low, front", "level, far"], WorldObjects.NamesDrawnBy(camera));
    }
}
