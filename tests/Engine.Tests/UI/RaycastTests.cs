/*
 * Checks which graphics a screen point hits and in what order the hits are listed. Each test
 * builds its own player and a small scene with UiBuilder, steps the player, then asks Hits for the
 * names under a point, topmost first, or asks the event system directly whether a pointer is over
 * the UI. The points assume a 1280x720 screen, so a graphic at position zero is centred on (640,
 * 360). Hits goes through EventSystem.Current, so a scene needs a canvas created with eventSystem:
 * true before it is called.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RaycastTests
{
    [Fact]
    public void TopMostGraphicFollowsCanvasSortingThenHierarchyOrder()
    {
        using var player = new HeadlessPlayer();
        // The sorting order decides, not the names or the creation order: "Back" has 5 and so lies
        // over "Front" with 1.
        var back = UiBuilder.Canvas("Back", sortingOrder: 5, eventSystem: true);
        var front = UiBuilder.Canvas("Front", sortingOrder: 1);
        UiBuilder.Add<Image>(front, "LowCanvasImage", Vector2.Zero, new Vector2(200, 200));
        UiBuilder.Add<Image>(back, "First", Vector2.Zero, new Vector2(200, 200));
        var second = UiBuilder.Add<Image>(back, "Second", Vector2.Zero, new Vector2(100, 100));
        player.Step();

        Assert.Equal(["Second", "First", "LowCanvasImage"], Hits(new Vector2(640, 360)));
        // "First" covers x from 540 to 740 and "Second" only 590 to 690, so x = 720 passes beside
        // "Second" but still reaches the other two.
        Assert.Equal(["First", "LowCanvasImage"], Hits(new Vector2(640 + 80, 360)));
        Assert.Empty(Hits(new Vector2(10, 10)));

        // Later siblings lie on top, so moving "Second" to the first place puts it under "First".
        // The order between the canvases stays as it was.
        second.Transform.SetAsFirstSibling();
        player.Step();
        Assert.Equal(["First", "Second", "LowCanvasImage"], Hits(new Vector2(640, 360)));
    }

    [Fact]
    public void NestedCanvasDrawsWithItsParentUnlessItOverridesSorting()
    {
        using var player = new HeadlessPlayer();
        var root = UiBuilder.Canvas("Root", sortingOrder: 0, eventSystem: true);
        var popupRect = UiBuilder.Rect(root, "Popup", Vector2.Zero, new Vector2(300, 300));
        var popup = popupRect.GameObject.AddComponent<Canvas>();
        UiBuilder.Add<Image>(popup, "PopupImage", Vector2.Zero, new Vector2(100, 100));
        UiBuilder.Add<Image>(root, "LaterSibling", Vector2.Zero, new Vector2(100, 100));
        var other = UiBuilder.Canvas("Other", sortingOrder: 3);
        UiBuilder.Add<Image>(other, "OtherImage", Vector2.Zero, new Vector2(100, 100));
        player.Step();

        // Without override the nested canvas sorts inside "Root" (order 0), under the later sibling and under "Other".
        Assert.Equal(["OtherImage", "LaterSibling", "PopupImage"], Hits(new Vector2(640, 360)));

        // No step follows, so the raycast must use the new sorting at once: 10 puts the popup
        // above "Other" (3) and "Root" (0).
        popup.OverrideSorting = true;
        popup.SortingOrder = 10;
        Assert.Equal(["PopupImage", "OtherImage", "LaterSibling"], Hits(new Vector2(640, 360)));
        Assert.Equal(10, popup.EffectiveSortingOrder);
    }

    [Fact]
    public void GraphicsThatTakeNoRaysOrAreHiddenAreSkipped()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas(eventSystem: true);
        var under = UiBuilder.Add<Image>(canvas, "Under", Vector2.Zero, new Vector2(200, 200));
        var label = UiBuilder.Add<Image>(canvas, "Label", Vector2.Zero, new Vector2(200, 200));
        var hidden = UiBuilder.Add<Image>(canvas, "Hidden", Vector2.Zero, new Vector2(200, 200));
        // Both excluded images are later siblings of "Under" and the same size, so either would be
        // listed ahead of it if it were not skipped.
        label.RaycastTarget = false;
        hidden.GameObject.SetActive(false);
        player.Step();
        Assert.Equal(["Under"], Hits(new Vector2(640, 360)));

        under.Enabled = false;
        Assert.Empty(Hits(new Vector2(640, 360)));
    }

    [Fact]
    public void RotatedAndScaledRectanglesAreHitInTheirOwnSpace()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas(eventSystem: true);
        var bar = UiBuilder.Add<Image>(canvas, "Bar", Vector2.Zero, new Vector2(200, 20));
        bar.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        player.Step();
        // Turned by 90 degrees about Z, the 200x20 bar covers y from 260 to 460 and x from 630 to
        // 650. A test against the unrotated rectangle would give the opposite answer for both
        // points.
        Assert.Equal(["Bar"], Hits(new Vector2(640, 360 + 90)));
        Assert.Empty(Hits(new Vector2(640 + 90, 360)));

        // Turned about Y the bar is edge-on to the screen, so the ray through the point runs
        // parallel to its plane and there is no intersection to report.
        bar.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Assert.False(RectTransformUtility.ScreenPointToWorldPointInRectangle(bar.RectTransform, new Vector2(640, 360), out _));
    }

    [Fact]
    public void PointerOverUiFollowsTheMouseAndTouches()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas(eventSystem: true);
        // Centred on x = 640 - 400 = 240, the panel covers x from 140 to 340, so 240 is inside and
        // 900 is outside.
        UiBuilder.Add<Image>(canvas, "Panel", new Vector2(-400, 0), new Vector2(200, 200));
        var input = InputState.Current;
        input.SetMousePosition(new Vector2(240, 360));
        player.Step(2);
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());

        input.SetMousePosition(new Vector2(900, 360));
        input.PointerDown(3, new Vector2(240, 360));
        player.Step();
        Assert.True(EventSystem.Current.IsPointerOverGameObject(3));
        Assert.False(EventSystem.Current.IsPointerOverGameObject(-1));

        // With the touch moved off as well, no pointer is left over the panel, so the call without
        // an id must answer false.
        input.PointerMove(3, new Vector2(900, 100));
        player.Step();
        Assert.False(EventSystem.Current.IsPointerOverGameObject());
    }

    private static string[] Hits(Vector2 point)
    {
        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = point }, results);
        return results.Select(r => r.GameObject!.Name).ToArray();
    }
}
