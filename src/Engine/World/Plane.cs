using System.Numerics;

namespace Engine.World;

/// <summary>
/// An infinite plane: the points p with <c>Dot(Normal, p) + Distance == 0</c>. The normal is a unit
/// vector; the side it points to is the plane's positive side.
/// </summary>
public readonly struct Plane
{
    /// <summary>The plane through <paramref name="inPoint"/> facing <paramref name="inNormal"/>.</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        Normal = Unit(inNormal);
        Distance = -Vector3.Dot(Normal, inPoint);
    }

    /// <summary>The plane facing <paramref name="inNormal"/> at <paramref name="d"/>: the origin lies <paramref name="d"/> units on its positive side.</summary>
    public Plane(Vector3 inNormal, float d)
    {
        Normal = Unit(inNormal);
        Distance = d;
    }

    public Vector3 Normal { get; }

    /// <summary>The signed distance from the plane to the origin, along the normal.</summary>
    public float Distance { get; }

    /// <summary>Signed distance of a point: positive on the side the normal points to.</summary>
    public float GetDistanceToPoint(Vector3 point) => Vector3.Dot(Normal, point) + Distance;

    /// <summary>True when the point lies on the positive side.</summary>
    public bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0;

    /// <summary>The point of the plane nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnPlane(Vector3 point) => point - (Normal * GetDistanceToPoint(point));

    /// <summary>
    /// Where the ray meets the plane. True with <paramref name="enter"/> the distance along the ray when it
    /// meets it ahead of its origin; false with 0 when the ray runs parallel to the plane, and false with the
    /// (negative) distance behind the origin when the plane lies behind the ray.
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        var along = Vector3.Dot(ray.Direction, Normal);
        if (MathF.Abs(along) < 1e-6f)
        {
            enter = 0;
            return false;
        }

        enter = -GetDistanceToPoint(ray.Origin) / along;
        return enter > 0;
    }

    public override string ToString() => "(normal:" + Normal + ", distance:" + Distance + ")";

    private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.UnitY;
}
