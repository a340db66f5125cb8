using System.Numerics;

namespace ContentTool.SampleCity;

/// <summary>
/// The plan of the sample city: a square of grass crossed by a grid of roads, its blocks split into lots
/// that hold houses and a handful of named buildings, the town hall filling a block of its own and one
/// block left as a green. Everything follows from one seed.
/// </summary>
public static class CityLayout
{
    /// <summary>Half the ground's edge, in world units (metres).</summary>
    public const float HalfSize = 60;

    /// <summary>Where the roads run, on both axes.</summary>
    public static readonly float[] RoadLines = [-48, -24, 0, 24, 48];

    public const float RoadWidth = 4;

    public static readonly string[] Walls = ["wall_cream", "wall_sand", "wall_brick", "wall_slate", "wall_ochre", "wall_white"];

    public static readonly string[] Roofs = ["roof_red", "roof_brown", "roof_slate", "roof_green"];

    private const uint Seed = 0x4B51C17u;
    private const float LotSize = 10;

    private static readonly string[] Landmarks =
        ["Market", "Tavern", "Smithy", "Bakery", "Library", "Barracks", "Chapel", "Granary", "Watchtower", "Guild hall", "Stables", "Mill"];

    /// <summary>The city's buildings, the town hall first.</summary>
    public static IReadOnlyList<Building> Buildings()
    {
        var random = new CityRandom(Seed);
        var buildings = new List<Building>
        {
            new("Town hall", new Vector2(12, -12), new Vector3(15, 9, 13), RoofKind.Pyramid, 6, "wall_white", "roof_slate"),
        };
        var lots = new List<Vector2>();
        for (var bx = 0; bx < RoadLines.Length - 1; bx++)
        {
            for (var bz = 0; bz < RoadLines.Length - 1; bz++)
            {
                var centre = new Vector2((RoadLines[bx] + RoadLines[bx + 1]) / 2, (RoadLines[bz] + RoadLines[bz + 1]) / 2);
                if (centre == buildings[0].Centre || centre == new Vector2(-12, 12))
                {
                    // The town hall's block, and the green across from it.
                    continue;
                }

                foreach (var (dx, dz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                {
                    lots.Add(centre + (new Vector2(dx, dz) * (LotSize / 2)));
                }
            }
        }

        var houses = 0;
        var landmarks = 0;
        foreach (var lot in lots)
        {
            if (random.Next() < 0.22f)
            {
                continue;
            }

            var landmark = landmarks < Landmarks.Length && random.Next() < 0.3f;
            var name = landmark ? Landmarks[landmarks++] : "House " + ++houses;
            var tower = name == "Watchtower";
            var width = tower ? 4 : random.Range(landmark ? 6.5f : 5, 8.5f);
            var depth = tower ? 4 : random.Range(landmark ? 6.5f : 5, 8.5f);
            var height = tower ? 15 : landmark ? random.Range(6, 11) : random.Range(3, 7);
            var offset = new Vector2(random.Range(-0.6f, 0.6f), random.Range(-0.6f, 0.6f)) * ((LotSize - Math.Max(width, depth)) / 2);
            var roof = tower ? RoofKind.Pyramid : (RoofKind)random.Pick(3);
            var roofHeight = roof == RoofKind.Flat ? 0.4f : tower ? 4 : random.Range(1.5f, 3f);
            buildings.Add(new Building(name, lot + offset, new Vector3(width, height, depth), roof, roofHeight, Walls[random.Pick(Walls.Length)], Roofs[random.Pick(Roofs.Length)]));
        }

        return buildings;
    }
}
