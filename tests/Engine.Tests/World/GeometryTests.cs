/*
 * Checks the hit flag and the distance that planes and boxes report for rays, and how a box grows.
 * The tables give a ray with its expected flag and distance, and a miss has its distance checked
 * too. Distances are in world units even where a ray is given a direction that is not of unit
 * length.
 */
using System.Numerics;
using Engine.World;
using Plane = Engine.World.Plane;

namespace Engine.Tests.World;

/// <summary>Planes and boxes met by rays.</summary>
public sealed class GeometryTests
{
    /// <summary>
    /// The slanting direction (4, -3, 0) has length 5, so the ray drops 0.6 per unit and meets the
    /// ground from height 3 after 5. A plane behind the ray is a miss but still reports its
    /// negative distance, while a parallel ray reports 0. The wall with distance -3 lies at z = 3,
    /// since normal · point + distance is 0 on the plane.
    /// </summary>
    public static TheoryData<string, Plane, Ray, bool, float> PlaneRays => new()
    {
        { "down onto the ground", new Plane(Vector3.UnitY, Vector3.Zero), new Ray(new Vector3(1, 5, 2), -Vector3.UnitY), true, 5 },
        { "slanting onto the ground", new Plane(Vector3.UnitY, Vector3.Zero), new Ray(new Vector3(0, 3, 0), new Vector3(4, -3, 0)), true, 5 },
        { "from under the ground", new Plane(Vector3.UnitY, Vector3.Zero), new Ray(new Vector3(0, -2, 0), Vector3.UnitY), true, 2 },
        { "away from the ground", new Plane(Vector3.UnitY, Vector3.Zero), new Ray(new Vector3(0, 5, 0), Vector3.UnitY), false, -5 },
        { "along the ground", new Plane(Vector3.UnitY, Vector3.Zero), new Ray(new Vector3(0, 5, 0), Vector3.UnitX), false, 0 },
        { "a wall given by its distance", new Plane(Vector3.UnitZ, -3), new Ray(Vector3.Zero, new Vector3(0, 0, 2)), true, 3 },
    };

    [Theory]
    [MemberData(nameof(PlaneRays))]
    public void A_plane_tells_where_a_ray_meets_it(string what, Plane plane, Ray ray, bool hit, float enter)
    {
        Assert.Equal(hit, plane.Raycast(ray, out var distance));
        Assert.True(MathF.Abs(enter - distance) < 1e-4f, what + ": expected " + enter + ", got " + distance);
    }

    [Theory]
    [InlineData(1, 5, 1, 3)]
    [InlineData(0, 0, 0, -2)]
    [InlineData(7, 2, -7, 0)]
    public void A_plane_measures_signed_distances(float x, float y, float z, float expected)
    {
        // The normal of length 4 is brought to unit length, otherwise the results would be four
        // times too large. The plane lies at y = 2, so a point's distance is y - 2 and the plane's
        // own Distance is -2.
        var plane = new Plane(new Vector3(0, 4, 0), new Vector3(9, 2, 9));

        Assert.Equal(expected, plane.GetDistanceToPoint(new Vector3(x, y, z)), 4);
        Assert.Equal(-2, plane.Distance, 4);
    }

    /// <summary>
    /// The box spans -1 to 1 on each axis. A start inside it enters at 0, and a miss also gives 0,
    /// so the flag has to be read first. The diagonal runs from (-5, -5) to (-1, -1), which is 4
    /// times the square root of 2.
    /// </summary>
    public static TheoryData<string, Ray, bool, float> BoxRays => new()
    {
        { "head on", new Ray(new Vector3(-5, 0, 0), Vector3.UnitX), true, 4 },
        { "from inside", new Ray(new Vector3(0.5f, 0, 0), Vector3.UnitY), true, 0 },
        { "past the top", new Ray(new Vector3(-5, 3, 0), Vector3.UnitX), false, 0 },
        { "away from it", new Ray(new Vector3(-5, 0, 0), -Vector3.UnitX), false, 0 },
        { "diagonally onto an edge", new Ray(new Vector3(-5, -5, 0), new Vector3(1, 1, 0)), true, 4 * MathF.Sqrt(2) },
        { "parallel to two faces, inside their slab", new Ray(new Vector3(0, 0.5f, -5), Vector3.UnitZ), true, 4 },
        { "parallel to two faces, outside their slab", new Ray(new Vector3(0, 1.5f, -5), Vector3.UnitZ), false, 0 },
    };

    [Theory]
    [MemberData(nameof(BoxRays))]
    public void A_box_tells_where_a_ray_enters_it(string what, Ray ray, bool hit, float enter)
    {
        // The second argument is the full size, not the half size.
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));

        Assert.Equal(hit, box.IntersectRay(ray, out var distance));
        Assert.True(MathF.Abs(enter - distance) < 1e-4f, what + ": expected " + enter + ", got " + distance);
    }

    [Fact]
    public void A_box_grows_to_take_in_points_and_boxes()
    {
        // A box of zero size is a single point and still counts. The added box spans (-1, -1, 3)
        // to (1, 1, 5), so the union takes its low y and high z from it and its top from the point
        // at y = 3.
        var box = new Bounds(new Vector3(1, 1, 1), Vector3.Zero);
        box.Encapsulate(new Vector3(-1, 3, 1));
        box.Encapsulate(new Bounds(new Vector3(0, 0, 4), new Vector3(2, 2, 2)));

        Assert.Equal(new Vector3(-1, -1, 1), box.Min);
        Assert.Equal(new Vector3(1, 3, 5), box.Max);
        // Points on the border count as inside.
        Assert.True(box.Contains(new Vector3(0, 3, 5)));
        Assert.False(box.Contains(new Vector3(0, 3.01f, 5)));
    }
}
