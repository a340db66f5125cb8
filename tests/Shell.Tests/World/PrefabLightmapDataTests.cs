/*
 * Checks that instantiating templates with baked lightmaps adds their textures to the scene's list
 * without duplicates and points their renderers at the right entries. The constructor writes real
 * PNG and template files under the content folder, which the tests then load through the resource
 * system. The central rule is that a lightmapIndex in a template counts within that template's own
 * m_Lightmaps list and is translated to a place in LightmapSettings.Lightmaps. The main test
 * checks this first on the renderers and then on what a camera draws.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Drawing;
using Engine.World;
using Shell.Tests.Frame;

namespace Shell.Tests.World;

using EngineResources = Engine.Assets.Resources;

/// <summary>Templates baked with lightmaps bring them into the scene once and bind their renderers to them, as loaded from real template files.</summary>
public sealed class PrefabLightmapDataTests : ShellTestBase
{
    /// <summary>
    /// These four values repeat the lightmapOffsetScale arrays in the templates below and must be
    /// changed together with them.
    /// </summary>
    private static readonly Vector4 WallsPlace = new(0.5f, 0.5f, 0, 0);
    private static readonly Vector4 RoofPlace = new(0.5f, 0.5f, 0.5f, 0);
    private static readonly Vector4 TowerPlace = new(0.25f, 0.25f, 0, 0.75f);
    private static readonly Vector4 GatePlace = new(1, 1, 0, 0);

    public PrefabLightmapDataTests()
    {
        WritePicture("Lightmaps/shared", new Color32(90, 90, 90, 255));
        WritePicture("Lightmaps/own", new Color32(200, 180, 120, 255));
        WritePicture("Lightmaps/scene", new Color32(255, 255, 255, 255));
        // Both renderers use entry 0 of a list with one lightmap. The component sits on the root
        // and names its renderers, which are children, with a leading #; a leading @ names a
        // resource.
        WriteTemplate("City/HouseA", """
            {"name": "HouseA", "components": [{"type": "PrefabLightmapData",
                "m_RendererInfo": [
                    {"renderer": "#Walls", "lightmapIndex": 0, "lightmapOffsetScale": [0.5, 0.5, 0, 0]},
                    {"renderer": "#Roof", "lightmapIndex": 0, "lightmapOffsetScale": [0.5, 0.5, 0.5, 0]}],
                "m_Lightmaps": ["@Lightmaps/shared"]}],
             "children": [
                {"name": "Walls", "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer"}]},
                {"name": "Roof", "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer"}]}]}
            """);
        // The shared lightmap is entry 1 here but entry 0 in HouseA, so copying indices unchanged
        // would bind wrongly. Flag asks for entry 2 of a two-entry list and must stay unbound. The
        // root and one child are both called Tower.
        WriteTemplate("City/Tower", """
            {"name": "Tower", "components": [{"type": "PrefabLightmapData",
                "m_RendererInfo": [
                    {"renderer": "#Tower", "lightmapIndex": 1, "lightmapOffsetScale": [0.25, 0.25, 0, 0.75]},
                    {"renderer": "#Gate", "lightmapIndex": 0, "lightmapOffsetScale": [1, 1, 0, 0]},
                    {"renderer": "#Flag", "lightmapIndex": 2, "lightmapOffsetScale": [1, 1, 0, 0]}],
                "m_Lightmaps": ["@Lightmaps/own", "@Lightmaps/shared"]}],
             "children": [
                {"name": "Tower", "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer"}]},
                {"name": "Gate", "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer"}]},
                {"name": "Flag", "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer"}]}]}
            """);
        // It lists a lightmap but no renderer info, which is the case where nothing may be added
        // to the scene.
        WriteTemplate("City/Unbaked", """
            {"name": "Unbaked", "components": [{"type": "PrefabLightmapData", "m_Lightmaps": ["@Lightmaps/own"]}]}
            """);
    }

    [Fact]
    public void Two_templates_sharing_a_lightmap_add_it_once_and_both_bind_their_renderers_to_that_one_entry()
    {
        var sceneLightmap = Load("Lightmaps/scene");
        var (shared, own) = (Load("Lightmaps/shared"), Load("Lightmaps/own"));
        // An entry already in the list shifts the templates' lightmaps, so a local index of 0 can
        // no longer pass as a scene index by chance.
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = sceneLightmap }];

        // The order fixes the expected list: the first house adds shared at 1, the tower reuses it
        // and adds own at 2, and the second house adds nothing.
        var first = Instantiate("City/HouseA");
        var tower = Instantiate("City/Tower");
        var second = Instantiate("City/HouseA");

        Assert.Equal([sceneLightmap, shared, own], LightmapSettings.Lightmaps.Select(l => l!.LightmapColor));
        foreach (var house in new[] { first, second })
        {
            Assert.Equal((1, WallsPlace), Binding(house, "Walls"));
            Assert.Equal((1, RoofPlace), Binding(house, "Roof"));
        }

        // The tower's local index 1 is shared, found at scene index 1; the gate's local 0 is own,
        // at scene index 2.
        Assert.Equal((1, TowerPlace), Binding(tower, "Tower"));
        Assert.Equal((2, GatePlace), Binding(tower, "Gate"));
        Assert.Equal(-1, Renderer(tower, "Flag").LightmapIndex);

        // What the world pass draws: every shared-lightmap renderer samples the one texture, at its own place.
        var camera = WorldObjects.Camera();
        foreach (var (go, z) in new[] { (first, 5f), (tower, 8f), (second, 11f) })
        {
            go.Transform.Position = new Vector3(0, 0, z);
            foreach (var renderer in go.GetComponentsInChildren<MeshRenderer>())
            {
                // The templates give their filters no mesh and their renderers no material, so
                // both are supplied here before the camera pass is checked.
                renderer.GetComponent<MeshFilter>()!.SharedMesh = PrimitiveMesh.Cube();
                renderer.SharedMaterial = new Material(ShaderKind.Lit, renderer.Name);
            }
        }

        Player.Step();
        // ToDictionary throws on a repeated key, so this also requires that no renderer is drawn
        // twice.
        var drawn = WorldObjects.DrawnBy(camera).ToDictionary(i => i.Renderer, i => (i.Lightmap, i.LightmapScaleOffset));
        Assert.Equal((shared, WallsPlace), drawn[Renderer(first, "Walls")]);
        Assert.Equal((shared, RoofPlace), drawn[Renderer(second, "Roof")]);
        Assert.Equal((shared, TowerPlace), drawn[Renderer(tower, "Tower")]);
        Assert.Equal((own, GatePlace), drawn[Renderer(tower, "Gate")]);
        Assert.Null(drawn[Renderer(tower, "Flag")].Lightmap);
    }

    [Fact]
    public void A_template_without_baked_renderers_leaves_the_scene_lightmaps_alone()
    {
        Instantiate("City/Unbaked");

        Assert.Empty(LightmapSettings.Lightmaps);
    }

    /// <summary>
    /// Throwing with the path makes a template that fails to load show up here, not as a null
    /// reference later in a test.
    /// </summary>
    private static GameObject Instantiate(string path) =>
        EngineResources.Load<Prefab>(path)?.Instantiate() ?? throw new InvalidOperationException(path + " did not load");

    private static Texture2D Load(string path) => EngineResources.Load<Texture2D>(path) ?? throw new InvalidOperationException(path + " did not load");

    /// <summary>
    /// The search starts below the root, so "Tower" yields the child with the renderer and not the
    /// root of the same name.
    /// </summary>
    private static MeshRenderer Renderer(GameObject template, string child) => template.Transform.Find(child)!.GetComponent<MeshRenderer>()!;

    private static (int Index, Vector4 Place) Binding(GameObject template, string child)
    {
        var renderer = Renderer(template, child);
        return (renderer.LightmapIndex, renderer.LightmapScaleOffset);
    }

    private void WritePicture(string path, Color32 color)
    {
        var picture = new Texture2D(4, 4);
        picture.Fill(color);
        WriteResource(path + ".png", picture.EncodeToPNG());
    }

    private void WriteTemplate(string path, string json) => WriteResource(path + ".prefab", System.Text.Encoding.UTF8.GetBytes(json));

    private void WriteResource(string relative, byte[] bytes)
    {
        // Callers pass the path with its extension, while loading uses it without: "City/HouseA"
        // is written as City/HouseA.prefab.
        var file = Path.Combine(ContentPath, "Resources", relative);
        // WriteAllBytes does not create folders, so the subfolder must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }
}
