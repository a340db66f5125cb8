/*
 * Compares the shipped city files with a fresh run of SampleCityContent.Make, then examines the
 * model, the baked light and the picture. Json unpacks the model's scene description from its
 * binary container, and Brightness reads the lightmap at a place in the city.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json.Nodes;
using ContentTool.SampleCity;
using TestSupport;

namespace Shell.Tests.ContentTool;

public sealed class SampleCityContentTests
{
    private const int Size = SampleCityContent.LightmapSize;

    [Fact]
    public void The_shipped_city_is_what_the_generator_makes_today()
    {
        var shipped = Path.Combine(RepositoryFolder.Root, "content", "updates", "first", "3", "bundles", "city");

        foreach (var (name, bytes) in SampleCityContent.Make())
        {
            // The comparison is byte for byte, so a change to the generator has to come with
            // regenerated files in content/updates.
            Assert.True(File.ReadAllBytes(Path.Combine(shipped, name)).AsSpan().SequenceEqual(bytes), name + " differs from a fresh run of `contenttool city`");
        }
    }

    [Fact]
    public void The_city_model_holds_a_few_dozen_buildings_each_named_once_with_its_roof()
    {
        var model = Json(SampleCityContent.Make().Single(f => f.Name == SampleCityContent.CityFile).Bytes);
        var nodes = model["nodes"]!.AsArray();
        var group = nodes.Single(n => (string?)n!["name"] == "Buildings")!;
        // In glTF, children are indices into the nodes array, not the nodes themselves.
        var buildings = group["children"]!.AsArray().Select(i => nodes[(int)i!]!).ToArray();

        Assert.InRange(buildings.Length, 30, 60);
        Assert.Equal(buildings.Length, buildings.Select(b => (string?)b["name"]).Distinct().Count());
        Assert.Contains(buildings, b => (string?)b["name"] == "Town hall");
        // The roof has to be the first child of its building.
        Assert.All(buildings, b => Assert.Equal((string?)b["name"] + " roof", (string?)nodes[(int)b["children"]![0]!]!["name"]));
        // Both surfaces need a second set of texture coordinates beside the usual one.
        foreach (var lit in new[] { "Ground", "Roads" })
        {
            var mesh = (int)nodes.Single(n => (string?)n!["name"] == lit)!["mesh"]!;
            Assert.NotNull(model["meshes"]![mesh]!["primitives"]![0]!["attributes"]!["TEXCOORD_1"]);
        }
    }

    [Fact]
    public void The_ground_is_darker_in_a_building_shadow_and_under_walls_than_on_the_open_green()
    {
        var rgb = LightmapBaker.Bake(CityLayout.Buildings(), Size);

        // The town hall stands at (12, -12), 15 × 13; the sun is up to the west-north-west, so its east side lies in shade.
        var green = Brightness(rgb, -12, 12);
        // The hall's east wall is at 12 + 15 / 2 = 19.5, so x = 20.5 is one unit outside it; z =
        // -14 is within the wall's span of -18.5 to -5.5.
        var shade = Brightness(rgb, 20.5f, -14);
        var under = Brightness(rgb, 12, -12);

        Assert.True(green > 0.8f, "open green " + green);
        Assert.True(shade < green * 0.75f, "shade " + shade + " against " + green);
        Assert.True(under < shade, "under the walls " + under + " against shade " + shade);
    }

    [Fact]
    public void The_lightmap_is_a_plain_RGB_picture_of_its_size()
    {
        var png = SampleCityContent.Make().Single(f => f.Name == SampleCityContent.LightmapFile).Bytes;

        // A PNG opens with an 8-byte signature and a 4-byte chunk length, so the chunk name is at
        // 12, the width at 16 and the height at 20, both big-endian.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
        Assert.Equal(Size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(Size, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        var texture = Engine.Drawing.Texture2D.FromImageData(png);
        Assert.NotNull(texture);
        Assert.Equal(Size, texture!.Width);
    }

    private static float Brightness(byte[] rgb, float x, float z)
    {
        var uv = CityModel.LightmapCoordinate(x, z);
        var (column, row) = ((int)(uv.X * Size), (int)(uv.Y * Size));
        // Rows follow one another with three bytes per pixel, so column 2 of row 1 starts at (Size
        // + 2) * 3.
        var at = ((row * Size) + column) * 3;
        // Dividing by the length of full white scales the result to 0 to 1; a grey of 128 gives
        // about 0.5.
        return new Vector3(rgb[at], rgb[at + 1], rgb[at + 2]).Length() / new Vector3(255).Length();
    }

    private static JsonNode Json(byte[] glb)
    {
        // The 12-byte GLB header holds the magic number, the version and the total length. The
        // first chunk's length is at 12, its type at 16 and its JSON from 20 on.
        Assert.Equal(0x46546C67u, BinaryPrimitives.ReadUInt32LittleEndian(glb));
        Assert.Equal((uint)glb.Length, BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(8)));
        var length = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        return JsonNode.Parse(glb.AsSpan(20, length))!;
    }
}
