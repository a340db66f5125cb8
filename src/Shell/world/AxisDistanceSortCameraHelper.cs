using System.Numerics;
using Engine.Core;
using Engine.World;

namespace Shell.World;

/// <summary>
/// Makes the camera on its object order transparent renderers along an axis that leans up and towards the
/// viewer, so that in the tilted city view what stands higher and further back draws first.
/// </summary>
public sealed class AxisDistanceSortCameraHelper : Behaviour
{
    /// <summary>The axis transparent renderers are ordered along.</summary>
    public static readonly Vector3 SortAxis = new(0, 1, -0.49f);

    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera != null)
        {
            camera.TransparencySortMode = TransparencySortMode.CustomAxis;
            camera.TransparencySortAxis = SortAxis;
        }
    }
}
