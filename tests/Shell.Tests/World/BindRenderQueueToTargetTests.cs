/*
 * Checks, through one camera's draw list, that a renderer bound to a UI element is drawn in the
 * queue right after that element's. The constructor builds the scene of cubes and two UI images
 * and steps one frame before a test runs. The tests then bind the hero from Lua, step the player
 * again and compare the order of names, the hero's queue and the queue value the component reads
 * back. A binding or a queue change has to be followed by a step before it is checked.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.World;
using Shell.Tests.Lua;
using Shell.World;

namespace Shell.Tests.World;

/// <summary>A model shown among the UI draws just after the UI element a script binds it to, as the world pass orders it.</summary>
public sealed class BindRenderQueueToTargetTests : LuaTestBase
{
    private const string FindBinding = "local b = GameObject.Find('Hero'):GetComponent('BindRenderQueueToTarget') ";
    private readonly Camera _camera;
    private readonly MeshRenderer _hero;
    private readonly Material _shared = new(ShaderKind.Transparent, "hero skin");

    public BindRenderQueueToTargetTests()
    {
        _camera = WorldObjects.Camera();
        WorldObjects.Cube("Backdrop", new Vector3(0, 0, 6), ShaderKind.Transparent);
        // Queue 3200 lies between the hero's two bound queues, 3101 and 3301, so Glass shows on
        // which side of it the hero lands.
        WorldObjects.Cube("Glass", new Vector3(0, 0, 4), ShaderKind.Transparent).SharedMaterial!.RenderQueue = 3200;
        _hero = WorldObjects.Cube("Hero", new Vector3(0, 0, 20), ShaderKind.Transparent);
        _hero.SharedMaterial = _shared;
        // Twin uses the hero's material, so a queue written to the shared material instead of a
        // copy would move Twin too.
        WorldObjects.Cube("Twin", new Vector3(0, 0, 30)).SharedMaterial = _shared;
        _hero.GameObject.AddComponent<BindRenderQueueToTarget>();
        Portrait("Portrait", 3100);
        Portrait("Plain", null);
        Player.Step();
    }

    /// <summary>
    /// Unbound, all but Glass share queue 3000 and go from far to near: z 30, 20, 6. Bound to 3100,
    /// the hero moves to 3101, after Backdrop and before Glass.
    /// </summary>
    public static TheoryData<string, string, int, string[]> Bindings => new()
    {
        { "nothing bound: by distance", "", 0, ["Twin", "Hero", "Backdrop", "Glass"] },
        { "after an element in queue 3100", "b.bindTarget = GameObject.Find('Portrait'):GetComponent('Image')", 3100, ["Twin", "Backdrop", "Hero", "Glass"] },
        { "after an element with the default UI material", "b.bindTarget = GameObject.Find('Plain'):GetComponent('Image')", 3000, ["Twin", "Backdrop", "Hero", "Glass"] },
    };

    [Theory]
    [MemberData(nameof(Bindings))]
    public void The_renderer_draws_in_the_queue_just_after_its_target_from_the_frame_a_script_binds_it(string what, string bind, int read, string[] order)
    {
        Eval(FindBinding + bind);
        Player.Step();

        Assert.True(order.SequenceEqual(WorldObjects.NamesDrawnBy(_camera)), what + ": " + string.Join(", ", WorldObjects.NamesDrawnBy(_camera)));
        Assert.Equal(read, Convert.ToInt32(Eval(FindBinding + "return b.renderQueue_ReadOnly"), System.Globalization.CultureInfo.InvariantCulture));
        var hero = WorldObjects.DrawnBy(_camera).Single(i => i.Renderer == _hero);
        // A read-back of 0 means nothing is bound and the hero keeps 3000. The default UI material
        // reads 3000, which gives 3001, enough to pass the nearer Backdrop.
        Assert.Equal(read == 0 ? 3000 : read + 1, hero.Queue);

        // The renderer got a material of its own; others sharing the original keep their queue.
        Assert.Equal(3000, _shared.RenderQueue);
    }

    [Fact]
    public void A_change_of_the_targets_queue_counts_at_the_next_rendering()
    {
        Eval(FindBinding + "b.bindTarget = GameObject.Find('Portrait'):GetComponent('Image')");
        Player.Step();
        // The target's material is changed in place with no new binding; the hero must follow to
        // 3301, past Glass.
        GameObject.Find("Portrait")!.GetComponent<Image>()!.Material!.RenderQueue = 3300;
        Player.Step();

        Assert.Equal(["Twin", "Backdrop", "Glass", "Hero"], WorldObjects.NamesDrawnBy(_camera));
        Assert.Equal(3300, _hero.GameObject.GetComponent<BindRenderQueueToTarget>()!.renderQueue_ReadOnly);
    }

    private static void Portrait(string name, int? queue)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.Material = queue is { } q ? new Material(ShaderKind.Transparent, name) { RenderQueue = q } : null;
    }
}
