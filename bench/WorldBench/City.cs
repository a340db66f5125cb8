using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.UI;
using Engine.World;

namespace WorldBench;

/// <summary>
/// The measured city: a ground plane and 1,999 buildings (boxes of a few heights and colours on a grid), 2,000
/// mesh renderers in all, seen from above at a slant, with a small UI on top (a bar of panels and three
/// labels), under a sun and 24 street lamps. <see cref="Parts"/> and <see cref="Panels"/> are what the Raylib peer draws the same way.
/// </summary>
internal sealed class City
{
    public const int RendererCount = 2000;
    private const int Columns = 45;
    private const float Spacing = 4f;
    private const int LampCount = 24;

    private static readonly Color[] Colours =
    [
        new(0.8f, 0.7f, 0.6f), new(0.6f, 0.65f, 0.7f), new(0.75f, 0.5f, 0.4f), new(0.5f, 0.55f, 0.45f),
        new(0.9f, 0.85f, 0.7f), new(0.45f, 0.45f, 0.5f), new(0.7f, 0.6f, 0.75f), new(0.55f, 0.7f, 0.6f),
    ];

    private City(ShaderKind shader)
    {
        var cube = PrimitiveMesh.Cube();
        var ground = PrimitiveMesh.Plane(200, 200);
        Materials = Colours.Select((c, i) => new Material(shader, "building " + i) { Color = c }).ToArray();
        Parts.Add((ground, Matrix4x4.Identity, new Material(shader, "ground") { Color = new Color(0.35f, 0.4f, 0.35f) }));
        for (var i = 0; Parts.Count < RendererCount; i++)
        {
            var (row, column) = (i / Columns, i % Columns);
            var height = 2 + ((i * 7) % 11);
            var place = new Vector3((column - (Columns / 2)) * Spacing, height / 2f, (row - (Columns / 2)) * Spacing);
            Parts.Add((cube, Matrix4x4.CreateScale(2.5f, height, 2.5f) * Matrix4x4.CreateTranslation(place), Materials[i % Materials.Length]));
        }
    }

    /// <summary>Every renderer's mesh, local-to-world matrix and material.</summary>
    public List<(Mesh Mesh, Matrix4x4 ToWorld, Material Material)> Parts { get; } = [];

    public Material[] Materials { get; }

    /// <summary>The UI's panels, in screen pixels from the bottom-left, with their colours.</summary>
    public static (Rect Rect, Color Colour)[] Panels { get; } =
        Enumerable.Range(0, 10).Select(i => (new Rect(20 + (i * 124), 640, 110, 60), new Color(0.1f, 0.1f, 0.15f, 0.8f)))
            .Append((new Rect(20, 20, 300, 40), new Color(0.2f, 0.2f, 0.25f, 0.9f))).ToArray();

    /// <summary>The UI's labels and where their boxes start (screen pixels from the bottom-left).</summary>
    public static (Vector2 Position, string Content)[] Labels { get; } =
        [(new Vector2(30, 25), "FPS 60"), (new Vector2(40, 655), "Gold 12,345"), (new Vector2(164, 655), "Wood 6,789")];

    /// <summary>A camera over the city, at the screen's size.</summary>
    public static Camera Camera()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Tag = Engine.World.Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 110, -140);
        camera.Transform.LookAt(new Vector3(0, 0, -10));
        camera.FarClipPlane = 500;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.5f, 0.7f, 0.9f);
        return camera;
    }

    /// <summary>The city's description without scene objects.</summary>
    public static City Describe(ShaderKind shader = ShaderKind.Unlit) => new(shader);

    /// <summary>Builds the city as scene objects of the running player, with its camera, a light and the UI.</summary>
    public static City Build(ShaderKind shader = ShaderKind.Unlit)
    {
        var city = Describe(shader);
        Camera();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0.4f, -1, 0.3f));
        // Street lamps along the rows, more than a pass keeps, so the pass chooses among them every frame.
        for (var i = 0; i < LampCount; i++)
        {
            var lamp = new GameObject("lamp " + i).AddComponent<Light>();
            (lamp.Type, lamp.Color, lamp.Range) = (LightType.Point, new Color(1, 0.8f, 0.5f), 12);
            lamp.Transform.Position = new Vector3((((i % 6) - 2.5f) * 6 * Spacing) + (Spacing / 2), 4, (((i / 6) - 1.5f) * 6 * Spacing) + (Spacing / 2));
        }

        for (var i = 0; i < city.Parts.Count; i++)
        {
            var (mesh, toWorld, material) = city.Parts[i];
            Matrix4x4.Decompose(toWorld, out var scale, out var rotation, out var position);
            var go = new GameObject("part " + i);
            (go.Transform.LocalPosition, go.Transform.LocalRotation, go.Transform.LocalScale) = (position, rotation, scale);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
        }

        var canvas = new GameObject("HUD").AddComponent<Canvas>();
        foreach (var (rect, colour) in Panels)
        {
            Place<Image>(canvas, rect).Color = colour;
        }

        foreach (var (position, content) in Labels)
        {
            var text = Place<Text>(canvas, new Rect(position.X, position.Y, 200, 30));
            (text.Content, text.FontSize, text.Color) = (content, 18, Color.White);
        }

        return city;
    }

    private static T Place<T>(Canvas canvas, Rect rect)
        where T : Component
    {
        var rt = new GameObject(typeof(T).Name).AddComponent<RectTransform>();
        rt.SetParent(canvas.Transform, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(rect.X, rect.Y);
        rt.SizeDelta = new Vector2(rect.Width, rect.Height);
        return rt.GameObject.AddComponent<T>();
    }
}
