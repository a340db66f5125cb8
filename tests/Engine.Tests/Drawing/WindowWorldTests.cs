using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Testing;
using Engine.UI;
using Engine.Tests.World;
using Engine.World;

namespace Engine.Tests.Drawing;

/// <summary>
/// Opens the real window and draws a small 3D scene under the UI: depth hides a far quad behind a near one
/// although the near one draws first, a lightmap darkens its surface where it is dark, a surface is lit by the
/// sun and a light probe, a camera renders into
/// an off-screen image (at half brightness through its exposure) that a raw image shows, and the UI covers the 3D.
/// </summary>
public sealed class WindowWorldTests
{
    private const int Width = 640;
    private const int Height = 360;
    private static readonly Color32 Sky = new(30, 30, 60);
    private static readonly Color32 Red = new(220, 30, 30);
    private static readonly Color32 Green = new(30, 200, 60);
    private static readonly Color32 Yellow = new(230, 210, 40);
    private static readonly Color32 DarkLight = new(40, 40, 40);
    private static readonly Color32 BrightLight = new(250, 250, 250);

    [Fact]
    public void The_window_draws_the_world_with_depth_lightmaps_and_exposure_under_the_UI()
    {
        using var player = Open("world test", out var window, out var camera);
        camera.CullingMask = ~(1 << 8);

        // 10 units ahead, one unit is 31.2 pixels; 15 ahead, 20.8. The near quad draws first (front to back).
        WorldScene.MeshAt("far", new Vector3(0, 0, 5), new Material(ShaderKind.Unlit) { Color = Red }, PrimitiveMesh.Quad(6));
        WorldScene.MeshAt("near", Vector3.Zero, new Material(ShaderKind.Unlit) { Color = Green }, PrimitiveMesh.Quad(2));

        var lightmap = new Texture2D(2, 1) { Smooth = false };
        lightmap.SetPixel(0, 0, DarkLight);
        lightmap.SetPixel(1, 0, BrightLight);
        lightmap.Apply();
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = lightmap }];
        var mapped = WorldScene.MeshAt("mapped", new Vector3(-7, 0, 0), new Material(ShaderKind.Lit), PrimitiveMesh.Quad(4));
        mapped.LightmapIndex = 0;

        // Lit by a sun shining straight at it at half strength, and by a probe's red ambient light.
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Intensity = 0.5f;
        LightmapSettings.LightProbes = new LightProbes([new Vector3(4, -4, 0)], [new Color(0.4f, 0, 0)]);
        WorldScene.MeshAt("lit", new Vector3(4, -4, 0), new Material(ShaderKind.Lit), PrimitiveMesh.Quad(2));

        // A second camera sees only layer 8: a white quad filling the middle of its view over a blue background, all at 1 EV.
        var target = new RenderTexture(64, 64);
        var offscreen = new GameObject("Offscreen camera").AddComponent<Camera>();
        offscreen.Transform.Position = new Vector3(100, 0, -2);
        offscreen.Orthographic = true;
        offscreen.OrthographicSize = 1;
        offscreen.TargetTexture = target;
        offscreen.CullingMask = 1 << 8;
        offscreen.ClearFlags = CameraClearFlags.SolidColor;
        offscreen.BackgroundColor = new Color(0, 0, 1);
        offscreen.GameObject.AddComponent<PostProcessProfile>().AutoExposure = new AutoExposure { MinLuminance = 1, MaxLuminance = 1 };
        WorldScene.MeshAt("white", new Vector3(100, 0, 0), new Material(ShaderKind.Unlit), PrimitiveMesh.Quad(1)).GameObject.Layer = 8;

        // 3D text, about 2 units (60 pixels) tall, centred 6 units right of and 3 above the middle.
        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(6, 3, 0);
        var text = label.AddComponent<TextMesh>();
        (text.Text, text.FontSize, text.CharacterSize, text.Anchor) = ("KQ", 64, 0.3f, TextAnchor.MiddleCenter);

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        WindowScreenshotTests.Place<Image>(canvas, "Panel", 360, 200, 80, 40).Color = Yellow;
        WindowScreenshotTests.Place<RawImage>(canvas, "View", 500, 20, 100, 100).Texture = target;

        var image = Shot(player);
        WindowScreenshotTests.AssertColour(image, 5, 5, Sky, "the camera's background");
        WindowScreenshotTests.AssertColour(image, 320, 180, Green, "the near quad hides the far one");
        WindowScreenshotTests.AssertColour(image, 365, 150, Red, "the far quad around the near one");
        WindowScreenshotTests.AssertColour(image, 370, 220, Yellow, "the UI over the far quad");
        WindowScreenshotTests.AssertColour(image, 60, 180, DarkLight, "the lightmap's dark half");
        WindowScreenshotTests.AssertColour(image, 140, 180, BrightLight, "the lightmap's bright half");
        WindowScreenshotTests.AssertColour(image, 550, 70, new Color32(128, 128, 128), "the off-screen view at 1 EV");
        WindowScreenshotTests.AssertColour(image, 505, 25, new Color32(0, 0, 128), "the off-screen view's background at 1 EV");
        WindowScreenshotTests.AssertColour(image, 445, 55, new Color32(230, 128, 128), "half the sun and the probe's red");
        Assert.InRange(Inked(image, 320 + 187 - 40, 180 + 94 - 35, 80, 70), 300, 80 * 70 / 2);
        Assert.Equal(6, window.LastWorldDrawCount);
    }

    [Fact]
    public void Point_lights_add_their_colour_to_lit_and_lightmapped_surfaces_within_their_range()
    {
        using var player = Open("lamps test", out _, out _);
        RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f);
        Light Lamp(Vector3 at, Color colour, float intensity)
        {
            var lamp = new GameObject("Lamp").AddComponent<Light>();
            (lamp.Type, lamp.Color, lamp.Intensity, lamp.Range) = (LightType.Point, colour, intensity, 4);
            lamp.Transform.Position = at;
            return lamp;
        }

        // An orange lamp 2 units in front of a lit quad's middle (one unit is 31.2 pixels): (1 - 2²/4²)² = 0.5625 of
        // its light there; 1.5 units to the side it is 2.5 away and 0.8 square on, so 0.37 × 0.8 = 0.3 of it.
        Lamp(new Vector3(-4, 0, -2), new Color(1, 0.5f, 0), 1);
        WorldScene.MeshAt("near", new Vector3(-4, 0, 0), new Material(ShaderKind.Lit), PrimitiveMesh.Quad(4));
        WorldScene.MeshAt("beyond", new Vector3(4, 0, 0), new Material(ShaderKind.Lit), PrimitiveMesh.Quad(2));

        // A green lamp at half strength over a lightmapped quad: it adds to the baked light.
        var lightmap = new Texture2D(1, 1);
        lightmap.SetPixel(0, 0, new Color32(40, 40, 40));
        lightmap.Apply();
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = lightmap }];
        Lamp(new Vector3(0, -4, -2), new Color(0, 1, 0), 0.5f);
        WorldScene.MeshAt("mapped", new Vector3(0, -4, 0), new Material(ShaderKind.Lit), PrimitiveMesh.Quad(2)).LightmapIndex = 0;

        var image = Shot(player);
        WindowScreenshotTests.AssertColour(image, 195, 180, new Color32(169, 97, 26), "ambient and the orange lamp's light in front of it");
        WindowScreenshotTests.AssertColour(image, 148, 180, new Color32(101, 63, 26), "less of it further off and aslant");
        WindowScreenshotTests.AssertColour(image, 445, 180, new Color32(26, 26, 26), "ambient alone beyond the lamps' range");
        WindowScreenshotTests.AssertColour(image, 320, 55, new Color32(40, 112, 40), "the baked light and the green lamp's");
    }

    /// <summary>The real window with a player over it and a camera 10 units before the origin, looking at it over the sky.</summary>
    private static HeadlessPlayer Open(string title, out RaylibDrawingBackend window, out Camera camera)
    {
        WindowScreenshotTests.RequireDisplay();
        window = new RaylibDrawingBackend(new RaylibWindowOptions { Width = Width, Height = Height, Resizable = false, Title = title });
        var player = new HeadlessPlayer(drawing: window);
        camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;
        return player;
    }

    /// <summary>The picture after a few frames.</summary>
    private static Texture2D Shot(HeadlessPlayer player)
    {
        player.Step(3);
        return WindowScreenshotTests.Screenshot(player);
    }

    /// <summary>White pixels in a box (x, y from the bottom-left).</summary>
    private static int Inked(Texture2D image, int x, int y, int width, int height)
    {
        var count = 0;
        for (var j = y; j < y + height; j++)
        {
            for (var i = x; i < x + width; i++)
            {
                var p = image.GetPixel(i, j);
                count += p.R > 200 && p.G > 200 && p.B > 200 ? 1 : 0;
            }
        }

        return count;
    }
}
