using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The render list is kept from frame to frame and patched in place where graphics changed without changing
/// their size in vertices; whatever happened, it must hold what a list built from scratch for the same screen holds.
/// </summary>
public sealed class RenderListReuseTests
{
    public static TheoryData<string> Changes => new() { "same-length text", "longer text", "moved image", "tinted image", "hidden text", "nothing" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_or_patched_render_list_matches_one_built_from_scratch(string change)
    {
        var patched = Capture(change, changeAfterFirstFrame: true);
        var fresh = Capture(change, changeAfterFirstFrame: false);
        Assert.Equal(fresh.Runs, patched.Runs);
        Assert.Equal(fresh.Indices, patched.Indices);
        Assert.Equal(fresh.Points, patched.Points);
    }

    [Fact]
    public void An_overlay_drawn_each_frame_is_not_added_twice_to_a_kept_list()
    {
        using var player = new HeadlessPlayer();
        Scene(out _, out _, out _);
        var overlay = new Overlay();
        GUI.Register(overlay);
        player.Step();
        var first = UISystem.Current.RenderList.TriangleCount;
        player.Step(3);
        Assert.Equal(first, UISystem.Current.RenderList.TriangleCount);
        GUI.Unregister(overlay);
    }

    private static (List<(string?, Rect?, int, int)> Runs, int[] Indices, List<(float, float, Color32)> Points) Capture(string change, bool changeAfterFirstFrame)
    {
        using var player = new HeadlessPlayer();
        Scene(out var first, out var second, out var image);
        if (changeAfterFirstFrame)
        {
            player.Step();
        }

        switch (change)
        {
            case "same-length text":
                first.Content = "XY";
                break;
            case "longer text":
                first.Content = "XYZW";
                break;
            case "moved image":
                image.RectTransform.AnchoredPosition += new Vector2(7, 3);
                break;
            case "tinted image":
                image.Tint = new Color(1, 0.5f, 0.5f);
                break;
            case "hidden text":
                second.Enabled = false;
                break;
        }

        player.Step();
        var list = UISystem.Current.RenderList;
        return (
            list.Runs.Select(r => (r.Texture?.Name, r.Clip, r.IndexStart, r.IndexCount)).ToList(),
            list.Indices.ToArray(),
            list.Vertices.ToArray().Select(v => (v.X, v.Y, v.Color)).ToList());
    }

    private static void Scene(out Text first, out Text second, out Image image)
    {
        var canvas = UiBuilder.Canvas();
        image = UiBuilder.Add<Image>(canvas, "Image", new Vector2(-100, 0), new Vector2(40, 40));
        first = UiBuilder.Add<Text>(canvas, "First", new Vector2(0, 0), new Vector2(200, 40));
        first.Content = "AB";
        second = UiBuilder.Add<Text>(canvas, "Second", new Vector2(0, -60), new Vector2(200, 40));
        second.Content = "CD";
        first.GameObject.AddComponent<Outline>();
    }

    private sealed class Overlay : IOverlayGUI
    {
        public void OnGUI() => GUI.Box(new Rect(0, 0, 50, 20));
    }
}
