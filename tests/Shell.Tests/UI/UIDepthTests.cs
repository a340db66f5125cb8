/*
 * Checks both modes of the depth component: writing a sorting order to the renderers below it, or
 * giving its own object a canvas with that order. The fields are set before the first player step,
 * which applies them; a later change from Lua is followed by Refresh().
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Engine.World;
using Shell.Tests.Lua;
using Shell.Tests.World;
using Shell.UI;

namespace Shell.Tests.UI;

/// <summary>The depth sorter puts a UI subtree, or the renderers of a 3D subtree, at a fixed order that scripts can change.</summary>
public sealed class UIDepthTests : LuaTestBase
{
    [Fact]
    public void On_renderers_it_gives_every_renderer_of_the_subtree_the_order_and_the_world_pass_draws_by_it()
    {
        var camera = WorldObjects.Camera();
        var skyline = new GameObject("Skyline");
        var tower = WorldObjects.Cube("Tower", new Vector3(0, 0, 20), ShaderKind.Transparent, skyline.Transform);
        var crane = WorldObjects.Cube("Crane", new Vector3(0, 0, 25), ShaderKind.Transparent, tower.Transform);
        // An inactive renderer must get the order too, though it is not drawn and so is missing
        // from the drawn names below.
        crane.GameObject.SetActive(false);
        // Stands outside the skyline subtree, so its order has to stay 0.
        var street = WorldObjects.Cube("Street lamp", new Vector3(0, 0, 5), ShaderKind.Transparent);
        var depth = skyline.AddComponent<UIDepth>();
        (depth.isUI, depth.order) = (false, 7);
        Player.Step();

        Assert.Equal((7, 7, 0), (tower.SortingOrder, crane.SortingOrder, street.SortingOrder));
        Assert.Null(skyline.GetComponent<Canvas>());
        Assert.Empty(Player.LogLines(LogType.Warning));

        // Back to front would put the far tower first; its higher order draws it after the lamp.
        Assert.Equal(["Street lamp", "Tower"], WorldObjects.NamesDrawnBy(camera));

        // With -2 the tower falls below the lamp's 0, so the drawing order turns round.
        Eval("local u = GameObject.Find('Skyline'):GetComponent('UIDepth') u.order = -2 u:Refresh()");
        Player.Step();
        Assert.Equal((-2, -2, 0), (tower.SortingOrder, crane.SortingOrder, street.SortingOrder));
        Assert.Contains("refresh", Player.LogLines());
        Assert.Equal(["Tower", "Street lamp"], WorldObjects.NamesDrawnBy(camera));
    }

    [Fact]
    public void On_a_UI_subtree_it_gives_the_object_a_canvas_that_overrides_its_parents_sorting()
    {
        var panel = new GameObject("Panel");
        panel.AddComponent<RectTransform>();
        // isUI is left at its default, which selects the canvas mode.
        panel.AddComponent<UIDepth>().order = 12;
        Player.Step();

        var canvas = panel.GetComponent<Canvas>();
        Assert.NotNull(canvas);
        Assert.Equal((true, 12), (canvas.OverrideSorting, canvas.SortingOrder));
    }
}
