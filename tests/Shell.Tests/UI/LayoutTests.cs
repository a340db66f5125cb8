/*
 * Checks how the layout and icon containers size, place or scale rectangles, and what the root
 * canvas records about its scale. Each test builds objects under the base class's canvas, sets a
 * container's fields, then calls fit() or steps the player and reads the transforms back. The icon
 * tests write their size table first, because the content folder starts with no style tables.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class LayoutTests : StyleTestBase
{
    /// <summary>
    /// In the first row the width is 40 + 10 + 60 + 10 + 20 = 140, and the third child starts at
    /// 120. An offset moves only its own child: in the column, (5, 0) shifts the first while the
    /// second stays at -(30 + 8) = -38, and the size ignores it. Children beyond the end of the
    /// offsets list are not shifted.
    /// </summary>
    public static TheoryData<bool, float[], Vector2, Vector2[], Vector2, Vector2[], Vector2> Layouts => new()
    {
        // row or column, the children's preferred extents along it, spacing, offsets → container size, positions, anchor
        { true, [40, 60, 20], new(10, 0), [], new(140, 25), [new(0, 0), new(50, 0), new(120, 0)], new(0, 0.5f) },
        { true, [40, 60], new(4, 0), [new(0, 3)], new(104, 25), [new(0, 3), new(44, 0)], new(0, 0.5f) },
        { false, [30, 50], new(0, 8), [new(5, 0)], new(25, 88), [new(5, 0), new(0, -38)], new(0.5f, 1) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_row_or_column_sizes_itself_to_its_children_and_places_them_in_order(bool row, float[] extents, Vector2 spacing, Vector2[] offsets, Vector2 size, Vector2[] positions, Vector2 anchor)
    {
        var container = Rect("Container", new Vector2(0, 0)).AddComponent<LinearlayoutContainer>();
        foreach (var (extent, i) in extents.Select((e, i) => (e, i)))
        {
            // The 1 × 1 size differs from the preferred extents, so the expected totals can only
            // come from the LayoutElement.
            var child = Rect("Child" + i, new Vector2(1, 1), container.GameObject);
            var element = child.AddComponent<LayoutElement>();
            (element.PreferredWidth, element.PreferredHeight) = row ? (extent, 25f) : (25f, extent);
            container.objects.Add(child);
        }

        container.cfg = new LinearlayoutCfg { isHorizontal = row, spacing = spacing, offsets = [.. offsets] };
        container.fit();

        var rect = (RectTransform)container.Transform;
        Assert.Equal(size, rect.Rect.Size);
        Assert.Equal((size.X, size.Y), (LayoutUtility.GetPreferredWidth(rect), LayoutUtility.GetPreferredHeight(rect)));
        Assert.Equal(positions, container.objects.Select(o => ((RectTransform)o.Transform).AnchoredPosition));
        Assert.All(container.objects, o =>
        {
            var child = (RectTransform)o.Transform;
            Assert.Equal((anchor, anchor, anchor), (child.AnchorMin, child.AnchorMax, child.Pivot));
        });
    }

    /// <summary>
    /// Icon width over own width gives the scale: 100 / 200 = 0.5 and 120 / 80 = 1.5. It applies to
    /// all three axes, and the heights 50 and 40 play no part.
    /// </summary>
    [Theory]
    [InlineData(200f, 100f, 0.5f)]
    [InlineData(80f, 120f, 1.5f)]
    public void An_icon_scale_container_scales_its_own_width_to_the_icon_width(float width, float iconWidth, float scale)
    {
        WriteTable("IconSizeData", "{\"name\": \"icon\", \"iconSize\": [" + iconWidth + ", 50]}");
        var go = Rect("Scaled", new Vector2(width, 40));
        var container = go.AddComponent<IconScaleContainer>();
        container.nameType = "icon";
        Player.Step();
        Assert.Equal(new Vector3(scale, scale, scale), go.Transform.LocalScale);
    }

    [Fact]
    public void An_icon_unscale_container_takes_the_icon_size()
    {
        WriteTable("IconSizeData", """{"name": "icon", "iconSize": [64, 48]}""");
        var container = Rect("Unscaled", new Vector2(10, 10)).AddComponent<IconUnscaleContainer>();
        container.nameType = "icon";
        container.fit();
        Assert.Equal(new Vector2(64, 48), ((RectTransform)container.Transform).Rect.Size);
    }

    /// <summary>
    /// 160 / 25 = 6.4 becomes 7 and 96 / 25 = 3.84 becomes 4, while 400 / 25 is exactly 16 and
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(160f, 7)]
    [InlineData(400f, 16)]
    [InlineData(96f, 4)]
    public void The_drag_threshold_is_a_twenty_fifth_of_the_density_rounded_up(float dpi, int threshold) =>
        Assert.Equal(threshold, RootUIContainer.DragThreshold(dpi));

    [Fact]
    public void The_root_canvas_records_its_logical_size_and_scale_one_frame_after_start()
    {
        var scaler = Canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        // Halving both sides gives a scale of 2 on either axis, so it does not matter which one
        // the scaler matches.
        scaler.ReferenceResolution = new Vector2(Engine.Platform.Screen.Width / 2f, Engine.Platform.Screen.Height / 2f);
        Canvas.GameObject.AddComponent<RootUIContainer>();
        Assert.Equal(0, RootUIContainer.ScaledDesignWidth);

        Player.Step(3);
        Assert.Equal(Engine.Platform.Screen.Width / 2f, RootUIContainer.ScaledDesignWidth, 1);
        Assert.Equal(Engine.Platform.Screen.Height / 2f, RootUIContainer.ScaledDesignHeight, 1);
        Assert.Equal(new Vector3(2, 2, 2), RootUIContainer.CanvasScale);
    }
}
