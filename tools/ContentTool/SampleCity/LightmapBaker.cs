using System.Numerics;
using Engine.World;

namespace ContentTool.SampleCity;

/// <summary>
/// Paints the light that reaches the city's ground: sky light dimmed by the buildings around each point
/// (ambient occlusion from rays over the sky's half-sphere), and sunlight blocked by the buildings
/// between the point and the sun. Rows run from the ground's far edge (z = +half) to its near one,
/// columns from -x to +x, matching the ground's lightmap coordinates.
/// </summary>
public static class LightmapBaker
{
    /// <summary>Toward the sun, in the model file's axes; the sample's scripts aim the scene's light along the opposite (x mirrored, as the engine reads the file).</summary>
    public static readonly Vector3 TowardSun = Vector3.Normalize(new Vector3(-0.45f, 1f, 0.35f));

    private const int SkyRays = 48;
    private const float SkyReach = 24;

    /// <summary>An RGB picture of <paramref name="size"/> × <paramref name="size"/> texels over the ground.</summary>
    public static byte[] Bake(IReadOnlyList<Building> buildings, int size)
    {
        var boxes = buildings.Select(b => Bounds.FromMinMax(b.Outline.Min, b.Outline.Max)).ToArray();
        var sky = SkyDirections();
        var rgb = new byte[size * size * 3];
        for (var row = 0; row < size; row++)
        {
            for (var column = 0; column < size; column++)
            {
                var x = (((column + 0.5f) / size) * 2 * CityLayout.HalfSize) - CityLayout.HalfSize;
                var z = CityLayout.HalfSize - (((row + 0.5f) / size) * 2 * CityLayout.HalfSize);
                var point = new Vector3(x, 0.05f, z);
                var open = sky.Count(d => !Blocked(boxes, point, d, SkyReach)) / (float)SkyRays;
                var sunlit = !Blocked(boxes, point, TowardSun, float.PositiveInfinity);
                var light = (0.3f + (0.7f * open)) * (sunlit ? 1f : 0.62f);
                var tint = sunlit ? new Vector3(1f, 0.97f, 0.9f) : new Vector3(0.86f, 0.9f, 1f);
                var colour = Vector3.Clamp(tint * light, Vector3.Zero, Vector3.One) * 255;
                var at = ((row * size) + column) * 3;
                rgb[at] = (byte)MathF.Round(colour.X);
                rgb[at + 1] = (byte)MathF.Round(colour.Y);
                rgb[at + 2] = (byte)MathF.Round(colour.Z);
            }
        }

        return rgb;
    }

    // Directions spread evenly over the upper half-sphere, denser toward the zenith (cosine weighted), as
    // the sky's light falls on flat ground.
    private static Vector3[] SkyDirections()
    {
        var golden = MathF.PI * (3 - MathF.Sqrt(5));
        var directions = new Vector3[SkyRays];
        for (var i = 0; i < SkyRays; i++)
        {
            var radius = MathF.Sqrt((i + 0.5f) / SkyRays);
            var angle = i * golden;
            var y = MathF.Sqrt(1 - (radius * radius));
            directions[i] = new Vector3(radius * MathF.Cos(angle), y, radius * MathF.Sin(angle));
        }

        return directions;
    }

    private static bool Blocked(Bounds[] boxes, Vector3 origin, Vector3 direction, float reach)
    {
        var ray = new Ray(origin, direction);
        foreach (var box in boxes)
        {
            if (box.IntersectRay(ray, out var distance) && distance <= reach)
            {
                return true;
            }
        }

        return false;
    }
}
