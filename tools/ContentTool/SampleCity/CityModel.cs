using System.Numerics;

namespace ContentTool.SampleCity;

/// <summary>
/// The sample city as a model: "Ground" and "Roads" (both with lightmap coordinates over the whole ground)
/// and "Buildings", a group of one node per building named after it (the walls), whose child "&lt;name&gt; roof"
/// is its roof. Building nodes stand at their footprint's centre.
/// </summary>
public static class CityModel
{
    public static readonly (string Name, Vector3 Color)[] Palette =
    [
        ("grass", new(0.36f, 0.55f, 0.25f)),
        ("road", new(0.42f, 0.4f, 0.38f)),
        ("wall_cream", new(0.93f, 0.87f, 0.72f)),
        ("wall_sand", new(0.85f, 0.74f, 0.55f)),
        ("wall_brick", new(0.72f, 0.38f, 0.28f)),
        ("wall_slate", new(0.55f, 0.6f, 0.66f)),
        ("wall_ochre", new(0.85f, 0.62f, 0.3f)),
        ("wall_white", new(0.96f, 0.95f, 0.92f)),
        ("roof_red", new(0.7f, 0.2f, 0.15f)),
        ("roof_brown", new(0.45f, 0.3f, 0.2f)),
        ("roof_slate", new(0.3f, 0.35f, 0.45f)),
        ("roof_green", new(0.25f, 0.45f, 0.3f)),
    ];

    private const float RoadHeight = 0.03f;
    private const float Overhang = 0.3f;

    public static ModelNode Build(IReadOnlyList<Building> buildings)
    {
        var city = new ModelNode("City");
        city.Children.Add(new ModelNode("Ground") { Mesh = Ground(), Material = "grass" });
        city.Children.Add(new ModelNode("Roads") { Mesh = Roads(), Material = "road" });
        var group = new ModelNode("Buildings");
        city.Children.Add(group);
        foreach (var building in buildings)
        {
            group.Children.Add(BuildingNode(building));
        }

        return city;
    }

    /// <summary>Where a ground point falls in the lightmap: u from -x to +x, v from the far edge (+z) to the near one, as the picture's rows run.</summary>
    public static Vector2 LightmapCoordinate(float x, float z) =>
        new((x + CityLayout.HalfSize) / (2 * CityLayout.HalfSize), (CityLayout.HalfSize - z) / (2 * CityLayout.HalfSize));

    private static MeshData Ground()
    {
        var h = CityLayout.HalfSize;
        return FlatQuad(new Vector2(-h, -h), new Vector2(h, h), 0, 8);
    }

    private static MeshData Roads()
    {
        var mesh = new MeshData();
        var (h, half) = (CityLayout.HalfSize, CityLayout.RoadWidth / 2);
        foreach (var line in CityLayout.RoadLines)
        {
            Append(mesh, FlatQuad(new Vector2(line - half, -h), new Vector2(line + half, h), RoadHeight, 1));
            Append(mesh, FlatQuad(new Vector2(-h, line - half), new Vector2(h, line + half), RoadHeight, 1));
        }

        return mesh;
    }

    // A horizontal quad facing up from min to max (x, z), its texture repeated, its lightmap coordinates from its place.
    private static MeshData FlatQuad(Vector2 min, Vector2 max, float y, float repeat)
    {
        var mesh = new MeshData();
        Vector3[] corners = [new(min.X, y, max.Y), new(max.X, y, max.Y), new(max.X, y, min.Y), new(min.X, y, min.Y)];
        mesh.AddQuad(corners[0], corners[1], corners[2], corners[3], [new(0, 0), new(repeat, 0), new(repeat, repeat), new(0, repeat)]);
        mesh.UV2.AddRange(corners.Select(c => LightmapCoordinate(c.X, c.Z)));
        return mesh;
    }

    private static void Append(MeshData target, MeshData source)
    {
        var start = target.Positions.Count;
        target.Positions.AddRange(source.Positions);
        target.Normals.AddRange(source.Normals);
        target.UV.AddRange(source.UV);
        target.UV2.AddRange(source.UV2);
        target.Indices.AddRange(source.Indices.Select(i => i + start));
    }

    private static ModelNode BuildingNode(Building building)
    {
        var (w, h, d) = (building.Size.X / 2, building.Size.Y, building.Size.Z / 2);
        var walls = new MeshData();
        walls.AddBox(new Vector3(-w, 0, -d), new Vector3(w, h, d));
        var roof = new MeshData();
        var (min, max) = (new Vector3(-w - Overhang, h, -d - Overhang), new Vector3(w + Overhang, h, d + Overhang));
        switch (building.Roof)
        {
            case RoofKind.Flat:
                roof.AddBox(min, max + new Vector3(0, building.RoofHeight, 0), bottom: true);
                break;
            case RoofKind.Pyramid:
                roof.AddPyramid(min, max, building.RoofHeight);
                break;
            default:
                roof.AddGable(min, max, building.RoofHeight);
                break;
        }

        var node = new ModelNode(building.Name)
        {
            Translation = new Vector3(building.Centre.X, 0, building.Centre.Y),
            Mesh = walls,
            Material = building.Wall,
        };
        node.Children.Add(new ModelNode(building.Name + " roof") { Mesh = roof, Material = building.RoofMaterial });
        return node;
    }
}
