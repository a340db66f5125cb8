/*
 * Checks the geometry of built-in shapes, the version counter that marks a mesh as changed, and
 * the mesh a TextMesh makes for the world pass. The shape and version tests work on Mesh objects
 * alone. The text test needs a HeadlessPlayer and a camera, because it reads the text's mesh from
 * the render list after a step.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.UI;
using Engine.World;

namespace Engine.Tests.World;

/// <summary>Meshes: the shapes the engine builds, recalculated normals and bounds, and the text mesh.</summary>
public sealed class MeshTests
{
    public static TheoryData<string, Mesh, Vector3, Vector3> Shapes => new()
    {
        { "cube", PrimitiveMesh.Cube(new Vector3(2, 4, 6)), new Vector3(-1, -2, -3), new Vector3(1, 2, 3) },
        { "plane", PrimitiveMesh.Plane(10, 4, 3), new Vector3(-5, 0, -2), new Vector3(5, 0, 2) },
        { "quad", PrimitiveMesh.Quad(2), new Vector3(-1, -1, 0), new Vector3(1, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_wind_their_front_faces_clockwise_toward_their_normals(string what, Mesh mesh, Vector3 min, Vector3 max)
    {
        var normals = mesh.Normals;
        var triangles = mesh.Triangles;
        Assert.NotEmpty(triangles);
        // Three indices make a triangle. The cross product of its edges, taken in index order,
        // must point the way of the stored normal, so swapping two indices turns it round and
        // fails. The limit of 0.99 allows about 8 degrees.
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var (a, b, c) = (mesh.Vertices[triangles[i]], mesh.Vertices[triangles[i + 1]], mesh.Vertices[triangles[i + 2]]);
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Assert.True(Vector3.Dot(face, normals[triangles[i]]) > 0.99f, what + ": triangle " + (i / 3) + " faces " + face);
        }

        Assert.Equal(min, mesh.Bounds.Min);
        Assert.Equal(max, mesh.Bounds.Max);
        // There is one second texture coordinate for each vertex.
        Assert.Equal(mesh.VertexCount, mesh.UV2.Length);
    }

    [Fact]
    public void Recalculated_normals_point_out_of_each_face_and_every_change_moves_the_version()
    {
        var mesh = PrimitiveMesh.Cube();
        var given = mesh.Normals;
        var version = mesh.Version;

        mesh.RecalculateNormals();
        // Recalculating gives the same normals as the cube was built with, yet the version still
        // rises: it counts changes made, not differences in the data.
        Assert.Equal(given, mesh.Normals);
        Assert.True(mesh.Version > version);

        version = mesh.Version;
        // Assigning new vertices also moves the bounds, with no separate call to recalculate them.
        mesh.Vertices = [.. mesh.Vertices.Select(v => v + new Vector3(0, 10, 0))];
        Assert.True(mesh.Version > version);
        Assert.Equal(new Vector3(0, 10, 0), mesh.Bounds.Center);
    }

    [Fact]
    public void A_text_mesh_lays_its_glyphs_out_around_its_anchor_and_draws_them_from_the_glyph_page()
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera();
        var go = new GameObject("Label");
        go.Transform.Position = new Vector3(0, 0, 10);
        var text = go.AddComponent<TextMesh>();
        text.Text = "Hi";
        text.FontSize = 40;
        text.Anchor = TextAnchor.MiddleCenter;
        text.Color = Color.Yellow;

        player.Step();
        // The names from DrawnBy serve only to count: index i into the whole list matches this
        // camera's items because its pass is the only one. Single also fails if the label is drawn
        // twice or not at all.
        var item = Assert.Single(WorldScene.DrawnBy(camera).Select((name, i) => WorldSystem.Current.RenderList.Items[i]));
        var bounds = item.Mesh.Bounds;

        Assert.Equal(2, text.Quads.Count);
        // Two glyphs take four vertices each.
        Assert.Equal(8, item.Mesh.VertexCount);
        Assert.Equal(ShaderKind.Transparent, item.Material.Shader);
        Assert.Same(Engine.Drawing.GlyphAtlas.Current.Pages[0], item.Material.MainTexture);
        Assert.All(item.Mesh.Colors, c => Assert.Equal((Color32)Color.Yellow, c));
        // 40 font pixels at a character size of 1 make glyphs a few units tall, centred on the origin.
        Assert.InRange(bounds.Size.Y, 1.5f, 4f);
        Assert.InRange(bounds.Center.X, -0.5f, 0.5f);
        Assert.InRange(bounds.Center.Y, -1f, 1f);

        // The mesh held from the first frame is checked again after the next step, so new text
        // must update that same mesh and raise its version, not swap in another.
        var version = item.Mesh.Version;
        text.Text = "Hi!";
        player.Step();
        Assert.Equal(3, text.Quads.Count);
        Assert.True(item.Mesh.Version > version);
    }
}
