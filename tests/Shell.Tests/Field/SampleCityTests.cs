/*
 * Drives the city with simulated pointer and wheel input and checks what the scripts do with its
 * camera, label, lighting and hero view. Each test first calls OpenCity, because the objects it
 * looks up by name exist only once the scripts have built the city. Input is written to the shared
 * InputState and takes effect when the player is stepped, so presses, moves and releases are
 * separated by steps. Tests that click or drag take their start from FreePointOnABuilding, which
 * finds a spot that the UI does not cover.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Engine.World;
using Shell.Tests.Launch;

namespace Shell.Tests.Field;

/// <summary>The sample city behind the game's screens, played through the shipped update's scripts.</summary>
public sealed class SampleCityTests : LaunchTestBase
{
    public SampleCityTests() => ServeSample();

    private static InputState Input => InputState.Current;

    /// <summary>
    /// Looked up afresh on each access, so a position read after a step is the current one; it
    /// fails if the city is not open yet.
    /// </summary>
    private static Camera CityCamera => GameObject.Find("CityCamera")!.GetComponent<Camera>()!;

    private static Text Label => GameObject.Find("BuildingLabel")!.Transform.Find("Text")!.GetComponent<Text>()!;

    [Fact]
    public void A_click_on_a_building_names_it_on_the_label()
    {
        OpenCity();
        // The expected name comes from ray and box geometry worked out here, not from the script
        // that fills the label.
        var (point, building) = FreePointOnABuilding();

        // Press and release fall on the same point in separate steps, so the gesture has no
        // movement that could count as a drag.
        Input.PointerDown(0, point);
        Player.Step();
        Input.PointerUp(0);
        Player.Step();

        Assert.Equal(building, Label.Content);
    }

    [Fact]
    public void Ground_and_roads_take_their_light_from_the_baked_lightmap_and_the_buildings_from_the_sun()
    {
        OpenCity();
        var city = GameObject.Find("City")!.Transform;

        // A lookup gives an empty sequence for a missing key, so if nothing were lightmapped the
        // next assertion would fail with a readable difference instead of an exception.
        var lit = city.GetComponentsInChildren<MeshRenderer>().ToLookup(r => r.IsLightmapped, r => r.GameObject.Name);

        Assert.Equal(["Ground", "Roads"], lit[true].Order());
        Assert.Equal(256, LightmapSettings.Lightmaps[0]!.LightmapColor!.Width);
        Assert.Contains("Town hall", lit[false]);
        Assert.NotNull(GameObject.Find("CitySun")!.GetComponent<Light>());
    }

    [Fact]
    public void A_drag_pans_the_camera_and_no_drag_takes_it_past_the_city_bounds()
    {
        OpenCity();
        var start = CityCamera.Transform.Position;
        // Later drags reuse this screen point although the city moves beneath it; it serves as a
        // start because no UI covers it.
        var from = FreePointOnABuilding().Point;

        Drag(from, new Vector2(-60, 0));
        var panned = CityCamera.Transform.Position;
        Assert.True(panned.X != start.X, "a sideways drag moved the camera sideways");
        Assert.Equal(start.Y, panned.Y, 3);

        // Forty drags of 200 pixels ask for 8000 pixels of travel in one direction, meant to end
        // at the bound. One more drag must then leave the position exactly equal.
        for (var i = 0; i < 40; i++)
        {
            Drag(from, new Vector2(-200, 0));
        }

        var far = CityCamera.Transform.Position;
        Drag(from, new Vector2(-200, 0));
        Assert.Equal(far, CityCamera.Transform.Position);
    }

    [Fact]
    public void The_wheel_zooms_in_and_out_between_limits()
    {
        OpenCity();
        var start = CityCamera.Transform.Position.Y;

        Input.AddScroll(new Vector2(0, 1));
        Player.Step();
        var nearer = CityCamera.Transform.Position.Y;
        Assert.True(nearer < start, "a wheel step forward brings the camera nearer");

        // Sixty steps of 3 add up to 180 wheel units against the single unit above, enough to
        // reach the near limit; a further step must not change the height.
        for (var i = 0; i < 60; i++)
        {
            Input.AddScroll(new Vector2(0, 3));
            Player.Step();
        }

        var nearest = CityCamera.Transform.Position.Y;
        Input.AddScroll(new Vector2(0, 3));
        Player.Step();
        Assert.Equal(nearest, CityCamera.Transform.Position.Y, 4);
        Assert.True(nearest > 0, "the camera stays above the ground");

        for (var i = 0; i < 60; i++)
        {
            Input.AddScroll(new Vector2(0, -3));
            Player.Step();
        }

        Assert.True(CityCamera.Transform.Position.Y > start, "wheel steps back take the camera farther");
        // A camera higher than its far clip plane could not draw the ground straight below it, so
        // that distance caps the zoom out.
        Assert.True(CityCamera.Transform.Position.Y < CityCamera.FarClipPlane, "and no farther than the view reaches");
    }

    [Fact]
    public void Two_fingers_spreading_apart_zoom_in_and_the_drag_after_them_does_not_jump()
    {
        OpenCity();
        var from = FreePointOnABuilding().Point;
        // The second finger starts 30 pixels above the first. Moving the first down by 30 doubles
        // the gap to 60, and as the spread is purely vertical the camera's X must stay put.
        var other = from + new Vector2(0, 30);
        Input.PointerDown(0, from);
        Player.Step();
        Input.PointerDown(1, other);
        Player.Step();
        // Taken after both presses, so nothing the presses themselves cause is counted as zoom.
        var start = CityCamera.Transform.Position;

        Input.PointerMove(0, from + new Vector2(0, -30));
        Player.Step();
        var zoomed = CityCamera.Transform.Position;
        Assert.True(zoomed.Y < start.Y, "spreading the fingers brings the camera nearer");
        Assert.Equal(start.X, zoomed.X, 3);

        Input.PointerUp(1);
        Player.Step();
        Player.Step(3);
        // The remaining finger moves only 2 pixels, from -30 to -28, and the camera must not move
        // at all.
        Input.PointerMove(0, from + new Vector2(0, -28));
        Player.Step();
        Assert.Equal(zoomed, CityCamera.Transform.Position);
        Input.PointerMove(0, from + new Vector2(6, -28));
        Player.Step();
        // The 6 pixel sideways move must pan a little. The upper limit of 1 world unit catches a
        // jump, the lower one a drag that stays dead after the pinch.
        Assert.InRange(MathF.Abs(CityCamera.Transform.Position.X - zoomed.X), 0.01f, 1f);
        Input.PointerUp(0);
        Player.Step();
    }

    [Fact]
    public void The_hero_turns_in_its_own_view_on_the_panel()
    {
        OpenCity();
        var view = GameObject.Find("HeroView")!;
        var image = view.GetComponent<RawImage>()!;
        var hero = GameObject.Find("HeroStage")!.Transform.Find("HeroCamera")!.GetComponent<Camera>()!;
        Assert.Same(hero.TargetTexture, image.Texture);
        Assert.Equal((256, 256), (hero.TargetTexture!.Width, hero.TargetTexture.Height));

        // Single also demands that the stage holds exactly one child besides the camera; a second
        // one would make this throw.
        var model = GameObject.Find("HeroStage")!.Transform.Children.Single(c => c.GameObject != hero.GameObject);
        var before = model.Rotation;
        // No input is given, so the turning must come from the scripts alone.
        Player.Step(10);
        Assert.NotEqual(before, model.Rotation);
    }

    [Fact]
    public void The_hero_panel_and_the_label_lie_on_the_screen_clear_of_the_main_screen_wide_and_tall()
    {
        OpenCity();
        var screen = GameObject.Find("GameScreen")!.Transform;
        var panel = screen.Find("CityPanel")!;
        string[] others =
        [
            "ShopCorner", "InputPanel/Column", "title", "StyledScreen/Title", "StyledScreen/Centre", "StyledScreen/Corner",
            "GamePanel/Panel", "GamePanel/Handle", "InputPanel/Card", "StatusText", "VersionText", "BundlePanel",
        ];
        // The first size returns at the end, which checks that the layout recovers after the
        // screen has been turned.
        foreach (var (width, height) in new[] { (1280, 720), (720, 1280), (1920, 1080), (1080, 1920), (1280, 720) })
        {
            ((Engine.Drawing.NullDrawingBackend)Player.Player.Options.Drawing).Resize(width, height);
            // The boxes below come from built vertices, so frames must run after the resize before
            // they are read.
            Player.Step(3);
            foreach (var mine in new[] { "HeroFrame", "BuildingLabel" })
            {
                var box = Box(panel.Find(mine)!);
                Assert.True(box.Min.X >= 0 && box.Min.Y >= 0 && box.Max.X <= width && box.Max.Y <= height, $"{mine} at {box} leaves the {width}x{height} screen");
                foreach (var other in others)
                {
                    var theirs = Box(screen.Find(other)!);
                    // The comparisons are strict, so parts that only touch do not overlap: a box
                    // ending at X 100 and one starting at X 100 pass.
                    Assert.False(box.Min.X < theirs.Max.X && theirs.Min.X < box.Max.X && box.Min.Y < theirs.Max.Y && theirs.Min.Y < box.Max.Y, $"{mine} {box} and {other} {theirs} overlap on the {width}x{height} screen");
                }
            }
        }
    }

    /// <summary>The screen box of what a part draws: the vertices of its active graphics and of those below it.</summary>
    private static (Vector2 Min, Vector2 Max) Box(Transform part)
    {
        // The extremes are reversed so that the first vertex replaces both; a part without
        // vertices returns them unchanged.
        var (min, max) = (new Vector2(float.MaxValue), new Vector2(float.MinValue));
        foreach (var graphic in part.GameObject.GetComponentsInChildren<Graphic>().Where(g => g.IsActiveAndEnabled))
        {
            var toScreen = graphic.RectTransform.LocalToWorldMatrix;
            foreach (var vertex in graphic.BuiltVertices)
            {
                // Vertices are local to their graphic. The matrix brings them to the canvas's
                // world space, whose X and Y are compared with screen pixels; depth is dropped.
                var p = Vector3.Transform(vertex.Position, toScreen);
                (min, max) = (Vector2.Min(min, new Vector2(p.X, p.Y)), Vector2.Max(max, new Vector2(p.X, p.Y)));
            }
        }

        return (min, max);
    }

    /// <summary>
    /// Must run before anything else in a test. It waits for the game first, then for the log line
    /// with which the city view reports itself, and steps once more so a frame has run with the
    /// city in place.
    /// </summary>
    private void OpenCity()
    {
        Launch();
        WaitForGame();
        RunUntil(() => Logs().Any(l => l.StartsWith("Logic/CityView: the city shows ", StringComparison.Ordinal)), "the city");
        Player.Step();
        Assert.False(GameObject.Find("GameScreen")!.Transform.Find("bg1")!.GameObject.ActiveSelf, "the backdrop picture is put away so the city shows");
    }

    /// <summary>
    /// Spreads the gesture over four steps: press, half way, full way, release. A drag by -60 is
    /// thus seen at 0, -30 and -60. It ends with the pointer up, so calls can follow one another.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by)
    {
        Input.PointerDown(0, from);
        Player.Step();
        Input.PointerMove(0, from + (by / 2));
        Player.Step();
        Input.PointerMove(0, from + by);
        Player.Step();
        Input.PointerUp(0);
        Player.Step();
    }

    /// <summary>
    /// A screen point that no UI covers whose camera ray meets a building first (by the engine's own box
    /// test against the renderers' bounds), and that building's name.
    /// </summary>
    private static (Vector2 Point, string Building) FreePointOnABuilding()
    {
        var buildings = GameObject.Find("Buildings")!.Transform;
        var events = EventSystem.Current!;
        var hits = new List<RaycastResult>();
        // Tries points on a 16 pixel grid starting at (20, 20), row by row, and returns the first
        // that qualifies, so the same layout gives the same point.
        for (var y = 20; y < Engine.Platform.Screen.Height; y += 16)
        {
            for (var x = 20; x < Engine.Platform.Screen.Width; x += 16)
            {
                var point = new Vector2(x, y);
                // The list is reused for every point, so old hits must go or one covered point
                // would make all later ones look covered.
                hits.Clear();
                events.RaycastAll(new PointerEventData(events) { Position = point }, hits);
                if (hits.Count > 0)
                {
                    continue;
                }

                var ray = CityCamera.ScreenPointToRay(point);
                // A building may consist of several renderers, so each is tested but carries the
                // name of the child of Buildings it belongs to. The closest hit wins, as a nearer
                // building hides those behind it.
                var nearest = buildings.Children
                    .SelectMany(b => b.GameObject.GetComponentsInChildren<MeshRenderer>().Select(r => (Name: b.GameObject.Name, Renderer: r)))
                    .Select(p => (p.Name, Hit: p.Renderer.Bounds.IntersectRay(ray, out var distance), Distance: distance))
                    .Where(p => p.Hit)
                    .OrderBy(p => p.Distance)
                    .FirstOrDefault();
                // With no hit, FirstOrDefault yields a default tuple whose name is null, and the
                // search moves on to the next point.
                if (nearest.Name != null)
                {
                    return (point, nearest.Name);
                }
            }
        }

        // Stops the test with a clear reason instead of letting it click on a point that shows no
        // building.
        throw new InvalidOperationException("no building shows where the UI leaves the city free");
    }
}
