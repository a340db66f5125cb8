/*
 * Sets up small scenes, steps the headless player once or more, and checks the render list that
 * WorldSystem builds on each step. The list holds one pass per camera, with its target, exposure
 * and point lights, and the items each pass draws. Changes to the scene show up only after the
 * next Step, so a test arranges, steps and then reads. Most scenes are built with WorldScene,
 * whose default camera sits at the origin looking along +Z and whose MeshAt places unit cubes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Testing;
using Engine.World;

namespace Engine.Tests.World;

/// <summary>What the world pass draws, in what order, with which lighting, seen through the headless backend's render list.</summary>
public sealed class WorldPassTests
{
    /// <summary>A renderer of a case: name, place, shader, render queue (-1 for the shader's default), sorting order.</summary>
    public readonly record struct Placed(string Name, Vector3 Position, ShaderKind Shader, int Queue = -1, int Order = 0);

    /// <summary>
    /// Each row lists its renderers in an order other than the expected one, so creation order
    /// cannot pass by luck. The last two rows share their places but not their order: along Y the
    /// heights are 3, 0 and -2, while the distances from the camera are about 5.83 for high, 5.39
    /// for low and 5 for level.
    /// </summary>
    public static TheoryData<string, TransparencySortMode, Placed[], string[]> Orders => new()
    {
        {
            "opaque, front to back", TransparencySortMode.Default,
            [new("mid", new(0, 0, 10), ShaderKind.Lit), new("near", new(0, 0, 5), ShaderKind.Unlit), new("far", new(0, 0, 20), ShaderKind.Lit)],
            ["near", "mid", "far"]
        },
        {
            "transparent, back to front", TransparencySortMode.Default,
            [new("mid", new(0, 0, 10), ShaderKind.Transparent), new("near", new(0, 0, 5), ShaderKind.Transparent), new("far", new(0, 0, 20), ShaderKind.Transparent)],
            ["far", "mid", "near"]
        },
        {
            "the queue comes before distance", TransparencySortMode.Default,
            [new("glass", new(0, 0, 5), ShaderKind.Transparent), new("wall", new(0, 0, 20), ShaderKind.Lit), new("backdrop", new(0, 0, 30), ShaderKind.Unlit, RenderQueue.Background)],
            ["backdrop", "wall", "glass"]
        },
        {
            "the sorting order comes before distance", TransparencySortMode.Default,
            [new("far, raised", new(0, 0, 20), ShaderKind.Transparent, Order: 1), new("near", new(0, 0, 5), ShaderKind.Transparent)],
            ["near", "far, raised"]
        },
        {
            "along a custom axis, the furthest along it first", TransparencySortMode.CustomAxis,
            [new("level", new(0, 0, 5), ShaderKind.Transparent), new("high", new(0, 3, 5), ShaderKind.Transparent), new("low", new(0, -2, 5), ShaderKind.Transparent)],
            ["high", "level", "low"]
        },
        {
            "by distance, the same three", TransparencySortMode.Perspective,
            [new("level", new(0, 0, 5), ShaderKind.Transparent), new("high", new(0, 3, 5), ShaderKind.Transparent), new("low", new(0, -2, 5), ShaderKind.Transparent)],
            ["high", "low", "level"]
        },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Renderers_draw_by_queue_then_sorting_order_then_distance(string what, TransparencySortMode mode, Placed[] placed, string[] expected)
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera();
        camera.TransparencySortMode = mode;
        // The axis is set in every case, but it counts only in the custom axis mode. The row
        // sorted by distance would come out differently if it were used there.
        camera.TransparencySortAxis = Vector3.UnitY;
        foreach (var p in placed)
        {
            var material = new Material(p.Shader) { RenderQueue = p.Queue };
            WorldScene.MeshAt(p.Name, p.Position, material).SortingOrder = p.Order;
        }

        player.Step();

        Assert.True(expected.SequenceEqual(WorldScene.DrawnBy(camera)), what + ": " + string.Join(", ", WorldScene.DrawnBy(camera)));
    }

    /// <summary>
    /// The mask has one bit for each layer: -1 sets them all, bits 3 and 5 pick the buildings and
    /// the effects, and 0 picks none. An object left on layer 0 is drawn only when bit 0 is set.
    /// </summary>
    [Theory]
    [InlineData(-1, "default,buildings,effects")]
    [InlineData((1 << 3) | (1 << 5), "buildings,effects")]
    [InlineData(1 << 5, "effects")]
    [InlineData(0, "")]
    public void A_camera_draws_the_layers_of_its_culling_mask_on_active_objects_only(int mask, string expected)
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera();
        camera.CullingMask = mask;
        WorldScene.MeshAt("default", new Vector3(0, 0, 5));
        WorldScene.MeshAt("buildings", new Vector3(0, 0, 6)).GameObject.Layer = 3;
        WorldScene.MeshAt("effects", new Vector3(0, 0, 7)).GameObject.Layer = 5;
        // The renderer switched off and the object set inactive both stay on the default layer and
        // in view. With the mask at -1, only their being off can keep them out.
        WorldScene.MeshAt("switched off", new Vector3(0, 0, 8)).Enabled = false;
        WorldScene.MeshAt("hidden", new Vector3(0, 0, 9)).GameObject.SetActive(false);

        player.Step();

        Assert.Equal(expected, string.Join(",", WorldScene.DrawnBy(camera)));
    }

    [Fact]
    public void Renderers_outside_the_view_are_neither_drawn_nor_told()
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera();
        camera.FarClipPlane = 100;
        var calls = new List<string>();
        WorldScene.MeshAt("ahead", new Vector3(0, 0, 10));
        // The listener would write to the list if a renderer behind the camera were told that it
        // will be drawn.
        WorldScene.MeshAt("behind", new Vector3(0, 0, -10)).GameObject.AddComponent<Listener>().Calls = calls;
        WorldScene.MeshAt("beyond the far plane", new Vector3(0, 0, 150));
        WorldScene.MeshAt("far to the left", new Vector3(-50, 0, 10));
        // 10 ahead the view's left edge is at x = -10.26 (10.77 at the cubes' back faces): the first reaches into it.
        WorldScene.MeshAt("over the left edge", new Vector3(-10.5f, 0, 10));
        // This cube spans x from -12 to -11 and so stays outside even at its back face. The one
        // before spans -11 to -10 and crosses the edge, though its centre is outside: the test is
        // on the bounds, not the centre.
        WorldScene.MeshAt("just past the left edge", new Vector3(-11.5f, 0, 10));

        player.Step();

        Assert.Equal(["ahead", "over the left edge"], WorldScene.DrawnBy(camera));
        Assert.Empty(calls);
    }

    [Fact]
    public void Cameras_render_in_depth_order_each_telling_before_it_renders_and_before_each_renderer_it_draws()
    {
        using var player = new HeadlessPlayer();
        var calls = new List<string>();
        // The camera of greater depth is made first, so the order of the passes must come from
        // Depth and not from creation.
        var upper = WorldScene.Camera("upper");
        upper.Depth = 1;
        var lower = WorldScene.Camera("lower");
        lower.Depth = -1;
        var target = new RenderTexture(64, 64);
        upper.TargetTexture = target;
        var first = WorldScene.MeshAt("first", new Vector3(0, 0, 5));
        first.GameObject.AddComponent<Listener>().Calls = calls;
        WorldScene.MeshAt("second", new Vector3(0, 0, 10));
        void Before(Camera c) => calls.Add("before " + c.Name);
        // The event is static and outlives this test, so the handler is removed in a finally
        // block. Left in place, it would go on writing to this list when later tests render.
        Camera.BeforeRender += Before;
        try
        {
            player.Step();
        }
        finally
        {
            Camera.BeforeRender -= Before;
        }

        // Both kinds of call go into one list, which proves how they interleave. The renderer
        // named second has no listener and leaves no entry.
        Assert.Equal(["before lower", "first will render for lower", "before upper", "first will render for upper"], calls);
        Assert.Equal([lower, upper], WorldSystem.Current.RenderList.Passes.Select(p => p.Camera));
        Assert.Same(target, WorldSystem.Current.RenderList.PassOf(upper)!.Value.Target);
        Assert.True(target.IsCreated, "a camera's target is created when it first renders");

        // The listener raised its renderer's queue when told: the change counts in the same frame.
        Assert.Equal(["second", "first"], WorldScene.DrawnBy(lower));
        // Index 1 is the last item of the lower camera's pass, because its items come first in the
        // list. Geometry is 2000, and the listener sets one more, so the nearer cube is drawn
        // after the farther one.
        Assert.Equal(2001, WorldSystem.Current.RenderList.Items[1].Queue);
    }

    [Fact]
    public void A_renderers_material_is_its_own_copy_and_its_shared_material_stays_shared()
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera();
        var shared = new Material(ShaderKind.Lit, "stone") { Color = Color.Gray };
        var own = WorldScene.MeshAt("own", new Vector3(0, 0, 5), shared);
        var other = WorldScene.MeshAt("other", new Vector3(0, 0, 6), shared);

        // Reading Material makes the copy and puts it in place of the shared one on this renderer.
        // That is why SharedMaterial returns the copy below, and why later reads return the same
        // object.
        var copy = own.Material!;
        copy.Color = Color.Red;
        copy.RenderQueue = 2200;
        // Changed after the copy was made, the shared queue reaches only the other renderer. At
        // 2100 against 2200 that one is drawn first, although it is farther away.
        shared.RenderQueue = 2100;
        player.Step();

        Assert.NotSame(shared, copy);
        Assert.Same(copy, own.Material);
        Assert.Same(copy, own.SharedMaterial);
        Assert.Same(shared, other.SharedMaterial);
        Assert.Equal(Color.Gray, shared.Color);
        // A queue set on a material does not alter its shader's default, which a new material
        // still takes.
        Assert.Equal(2000, new Material(shared.Shader).RenderQueue);
        var drawn = WorldSystem.Current.RenderList.ItemsOf(WorldSystem.Current.RenderList.PassOf(camera)!.Value).ToArray();
        Assert.Equal([("other", shared, 2100), ("own", copy, 2200)], drawn.Select(i => (i.Renderer.Name, i.Material, i.Queue)));
    }

    [Fact]
    public void Items_carry_their_lightmap_and_the_ambient_light_of_the_probes_or_the_scene()
    {
        using var player = new HeadlessPlayer();
        // The camera stands back at z = -20 so that all the cubes, at z from 1 to 4, lie ahead of
        // it.
        WorldScene.Camera(position: new Vector3(0, 0, -20));
        var dark = new Texture2D(4, 4);
        var bright = new Texture2D(4, 4);
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = dark }, new LightmapData { LightmapColor = bright }];
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        var mapped = WorldScene.MeshAt("mapped", new Vector3(0, 0, 1));
        mapped.LightmapIndex = 1;
        mapped.LightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0);
        // Only indices 0 and 1 exist. An index past the end gives an item with no lightmap, and
        // the renderer is still drawn.
        WorldScene.MeshAt("out of range", new Vector3(0, 0, 2)).LightmapIndex = 7;
        WorldScene.MeshAt("on the red probe", new Vector3(0, 0, 3));
        WorldScene.MeshAt("between the probes", new Vector3(5, 0, 3));
        WorldScene.MeshAt("without probes", new Vector3(0, 0, 4)).UseLightProbes = false;
        // The probes stand at x = 0 and x = 10, so the cube at x = 5 gets the even mix of red and
        // blue, (0.5, 0, 0.5).
        LightmapSettings.LightProbes = new LightProbes([new(0, 0, 3), new(10, 0, 3)], [Color.Red, Color.Blue]);

        player.Step();
        // ToDictionary throws on a repeated name, so this also needs each renderer to be drawn
        // once, by one camera.
        var items = WorldSystem.Current.RenderList.Items.ToDictionary(i => i.Renderer.Name);

        Assert.Same(bright, items["mapped"].Lightmap);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), items["mapped"].LightmapScaleOffset);
        Assert.Null(items["out of range"].Lightmap);
        Assert.Equal(Color.Red, items["on the red probe"].Ambient);
        Assert.Equal(new Color(0.5f, 0, 0.5f), items["between the probes"].Ambient);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), items["without probes"].Ambient);

        // Another probe set counts from the next frame; without one the scene's ambient light is back.
        LightmapSettings.LightProbes = new LightProbes([new(0, 0, 3)], [Color.Green]);
        player.Step();
        // A single probe gives its colour everywhere, even to a cube 5 units away from it.
        Assert.Equal(Color.Green, WorldSystem.Current.RenderList.Items.Single(i => i.Renderer.Name == "between the probes").Ambient);
        LightmapSettings.LightProbes = null;
        player.Step();
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), WorldSystem.Current.RenderList.Items.Single(i => i.Renderer.Name == "between the probes").Ambient);
    }

    [Fact]
    public void A_pass_keeps_the_strongest_point_lights_that_reach_into_its_view_at_most_eight_and_marks_the_lit_items_they_reach()
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera();
        camera.FarClipPlane = 100;
        // Lamps share the colour (1, 0.5, 0) and by default reach one unit, so a test line states
        // only what sets its lamp apart.
        Light Lamp(string name, Vector3 at, float intensity = 1, float range = 1, LightType type = LightType.Point)
        {
            var light = new GameObject(name).AddComponent<Light>();
            (light.Type, light.Intensity, light.Range, light.Color) = (type, intensity, range, new Color(1, 0.5f, 0));
            light.Transform.Position = at;
            return light;
        }

        // Nine lamps in a row ahead, nearer ones stronger for the camera, and a far one so bright it beats them all.
        for (var i = 0; i < 9; i++)
        {
            // Eleven lamps qualify in the end: these nine, the bright one and the one reaching in.
            // Eight places mean that lamps 6, 7 and 8 drop out.
            Lamp("lamp " + i, new Vector3(0, 0, 10 + i));
        }

        Lamp("bright far", new Vector3(0, 0, 30), intensity: 100);
        // Strength does not help a lamp that cannot reach the view: with range 1 this one ends at
        // z = -4. The next, at z = -1 with range 2, reaches z = 1 and is kept.
        Lamp("behind", new Vector3(0, 0, -5), intensity: 50);
        Lamp("reaching in from behind", new Vector3(0, 0, -1), range: 2);
        // The dark, directional and disabled lights stand nearer than the row, at z = 5, so any of
        // them let in by mistake would push out a lamp expected below.
        Lamp("dark", new Vector3(0, 0, 5), intensity: 0);
        Lamp("sun", new Vector3(0, 0, 5), type: LightType.Directional);
        Lamp("off", new Vector3(0, 0, 5)).Enabled = false;

        // Unit cubes: one around lamp 0 and half a unit from lamp 1, an unlit one there too, one aside from every lamp.
        WorldScene.MeshAt("lit by lamps 0 and 1", new Vector3(0, 0, 10));
        WorldScene.MeshAt("unlit", new Vector3(0, 0, 10), new Material(ShaderKind.Unlit));
        WorldScene.MeshAt("aside", new Vector3(5, 0, 10));

        player.Step();
        var list = WorldSystem.Current.RenderList;
        var lights = list.PointLightsOf(list.PassOf(camera)!.Value).ToArray();

        // The order weighs intensity against distance: intensity 1 at one unit comes before
        // intensity 100 at thirty, which in turn comes before intensity 1 at ten.
        Assert.Equal(["reaching in from behind", "bright far", "lamp 0", "lamp 1", "lamp 2", "lamp 3", "lamp 4", "lamp 5"], lights.Select(l => l.Light.Name));
        // The listed colour is already multiplied by the intensity: (1, 0.5, 0) times 100.
        Assert.Equal((new Vector3(0, 0, 30), new Color(100, 50, 0), 1f), (lights[1].Position, lights[1].Color, lights[1].Range));
        var masks = list.Items.ToDictionary(i => i.Renderer.Name, i => i.PointLightMask);
        // A mask bit is an index into the pass's light list, not a lamp's number. Lamps 0 and 1
        // sit at indices 2 and 3, giving 0b1100. The cube spans z from 9.5 to 10.5: lamp 1 at 11
        // reaches down to 10, but lamp 2 at 12 stops at 11. The unlit cube in the same place gets
        // no bits.
        Assert.Equal((0b1100, 0, 0), (masks["lit by lamps 0 and 1"], masks["unlit"], masks["aside"]));

        // Switched off, a lamp leaves the next frame's list and the next one in line takes its place.
        GameObject.Find("bright far")!.GetComponent<Light>()!.Enabled = false;
        // The list fetched before this step is read again after it, so the frame is rebuilt in the
        // same object, while the arrays copied out earlier keep the old frame.
        player.Step();
        Assert.Equal("lamp 6", list.PointLightsOf(list.PassOf(camera)!.Value).ToArray()[^1].Light.Name);
    }

    /// <summary>
    /// The EV is the value in the range from min to max that lies nearest to 0. From -1 to 1 that
    /// is 0 and a factor of 1, from 6 to 6 it is 6 and 1/64, and from -2 to -2 the image brightens
    /// fourfold. A disabled setting leaves the factor at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, 1f)]
    [InlineData(6f, 6f, true, 1 / 64f)]
    [InlineData(3f, 3f, true, 1 / 8f)]
    [InlineData(-1f, 1f, true, 1f)]
    [InlineData(-2f, -2f, true, 4f)]
    [InlineData(6f, 6f, false, 1f)]
    public void Automatic_exposure_scales_a_cameras_image_by_two_to_the_minus_its_ev(float min, float max, bool enabled, float factor)
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera();
        var profile = camera.GameObject.AddComponent<PostProcessProfile>();
        profile.AutoExposure = new AutoExposure { MinLuminance = min, MaxLuminance = max, Enabled = enabled };

        player.Step();

        Assert.Equal(factor, WorldSystem.Current.RenderList.PassOf(camera)!.Value.Exposure, 5);
    }

    [Fact]
    public void A_camera_without_a_profile_of_its_own_uses_the_global_one()
    {
        using var player = new HeadlessPlayer();
        var camera = WorldScene.Camera();
        var volume = new GameObject("Volume").AddComponent<PostProcessProfile>();
        // The profile sits on an object without a camera and is global unless told otherwise. An
        // EV of 1 halves the image. Once it is no longer global the camera has no profile to use,
        // and the factor returns to 1.
        volume.AutoExposure = new AutoExposure { MinLuminance = 1, MaxLuminance = 1 };

        player.Step();
        Assert.Equal(0.5f, WorldSystem.Current.RenderList.PassOf(camera)!.Value.Exposure, 5);

        volume.IsGlobal = false;
        player.Step();
        Assert.Equal(1f, WorldSystem.Current.RenderList.PassOf(camera)!.Value.Exposure, 5);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_for_it()
    {
        using var player = new HeadlessPlayer();
        var plain = WorldScene.Camera("plain");
        var off = WorldScene.Camera("off");
        off.Tag = Camera.MainCameraTag;
        off.Enabled = false;
        // One camera is enabled but untagged and the other is tagged but disabled. Neither is
        // enough, so the result is null and not some other camera.
        Assert.Null(Camera.Main);

        var main = WorldScene.Camera("main");
        main.Tag = Camera.MainCameraTag;

        Assert.Same(main, Camera.Main);
        // The list leaves out the disabled camera and keeps the enabled ones in the order they
        // were made.
        Assert.Equal([plain, main], Camera.AllCameras);
    }

    /// <summary>Records being told, and raises its renderer's queue by one, as a helper binding queues does.</summary>
    private sealed class Listener : Behaviour, IRenderObjectHandler
    {
        /// <summary>
        /// Tests put their own list here so that these entries and those of other callbacks share
        /// one sequence.
        /// </summary>
        public List<string> Calls { get; set; } = [];

        public void OnWillRenderObject(Camera camera)
        {
            Calls.Add(Name + " will render for " + camera.Name);
            // Going through Material changes this renderer's own copy, so others that share the
            // material keep their queue. The value is set outright and not added to, so being told
            // again by a second camera leaves it at the same number.
            GetComponent<Renderer>()!.Material!.RenderQueue = RenderQueue.Geometry + 1;
        }
    }
}
