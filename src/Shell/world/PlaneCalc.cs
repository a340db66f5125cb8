using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;

namespace Shell.World;

/// <summary>
/// A scene-authoring aid: when started, logs its object's forward direction and the plane through the
/// object facing that way (normal and distance from the origin along it), for pasting into scripts that
/// intersect rays with a ground plane.
/// </summary>
public sealed class PlaneCalc : Behaviour
{
    /// <summary>Kept for scenes whose scripts call it; the plane is logged once, when started.</summary>
    public void Calc()
    {
    }

    protected override void Start()
    {
        var forward = Transform.Forward;
        var distance = Vector3.Dot(forward, Transform.Position);
        Debug.Log("PlaneCalc forward: " + Format(forward.X, forward.Y, forward.Z));
        Debug.Log("PlaneCalc plane: " + Format(forward.X, forward.Y, forward.Z, distance));
    }

    // Rounded first, so a component a rotation leaves a hair below zero reads 0.00000 rather than -0.00000.
    private static string Format(params float[] values) =>
        "(" + string.Join(", ", values.Select(v => (MathF.Round(v, 5) + 0f).ToString("f5", CultureInfo.InvariantCulture))) + ")";
}
