using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// The render list is kept from frame to frame and patched in place where graphics changed within the room
/// they have in it; whatever happened, it must draw what a list built from scratch for the same screen draws:
/// the same triangles, in the same order, with the same textures, clips, positions and colours.
/// </summary>
public sealed class RenderListReuseTests
{
    public static TheoryData<string> Changes => new()
    {
        "same-length text", "longer text", "longer then shorter text", "emptied text", "outlined text grows twice", "moved outlined text",
        "tinted outlined text", "moved image", "tinted image", "hidden text", "nothing",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_or_patched_render_list_draws_what_one_built_from_scratch_draws(string change)
    {
        var patched = Capture(change, changeAfterFirstFrame: true);
        var fresh = Capture(change, changeAfterFirstFrame: false);
        Assert.NotEmpty(fresh);
        Assert.Equal(fresh, patched);
    }

    [Fact]
    public void Shadow_and_outline_layers_drawn_as_copies_draw_the_triangles_of_the_mesh_written_out()
    {
        // A tint that changes no colour still makes the list write the copies out vertex by vertex.
        var copies = Capture("nothing", changeAfterFirstFrame: false);
        var written = Capture("tint that changes nothing", changeAfterFirstFrame: false);
        Assert.Equal(written.Count, copies.Count);
        for (var i = 0; i < copies.Count; i++)
        {
            var (texture, clip, a, b, c) = copies[i];
            var (writtenTexture, writtenClip, wa, wb, wc) = written[i];
            Assert.Equal((writtenTexture, writtenClip), (texture, clip));
            foreach (var (corner, writtenCorner) in new[] { (a, wa), (b, wb), (c, wc) })
            {
                Assert.Equal(writtenCorner.Color, corner.Color);
                Assert.Equal(writtenCorner.X, corner.X, 0.001f);
                Assert.Equal(writtenCorner.Y, corner.Y, 0.001f);
            }
        }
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

    /// <summary>
    /// Every triangle the list draws, in order: its texture, clip and three corners as drawn (texture coordinates
    /// left out: the glyph atlas places glyphs in the order they were first drawn).
    /// </summary>
    private static List<(string?, Rect?, Point, Point, Point)> Capture(string change, bool changeAfterFirstFrame)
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
            case "longer then shorter text":
                first.Content = "XYZWXYZW";
                Step(player, changeAfterFirstFrame);
                first.Content = "X";
                break;
            case "emptied text":
                first.Content = string.Empty;
                break;
            case "outlined text grows twice":
                first.Content = "ABC";
                Step(player, changeAfterFirstFrame);
                first.Content = "ABCD";
                Step(player, changeAfterFirstFrame);
                first.Content = "ABCDEFGH";
                break;
            case "moved outlined text":
                first.RectTransform.AnchoredPosition += new Vector2(5, -2);
                first.RectTransform.LocalScale = new Vector3(2, 2, 1);
                break;
            case "tinted outlined text":
                first.Tint = new Color(0.5f, 1, 1);
                break;
            case "tint that changes nothing":
                first.Tint = new Color(1, 1, 1, 0.9999f);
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
        var drawn = new List<(string?, Rect?, Point, Point, Point)>();
        foreach (var run in list.Runs)
        {
            for (var i = run.IndexStart; i < run.IndexStart + run.IndexCount; i += 3)
            {
                if (!list.IsEmpty(i))
                {
                    drawn.Add((run.Texture?.Name, run.Clip, Point.Of(list.Corner(run, i)), Point.Of(list.Corner(run, i + 1)), Point.Of(list.Corner(run, i + 2))));
                }
            }
        }

        Assert.Equal(drawn.Count, list.TriangleCount);
        return drawn;
    }

    /// <summary>Draws a frame between the steps of a change only when the list is meant to be kept across them.</summary>
    private static void Step(HeadlessPlayer player, bool kept)
    {
        if (kept)
        {
            player.Step();
        }
    }

    private static void Scene(out Text first, out Text second, out Image image)
    {
        var canvas = UiBuilder.Canvas();
        image = UiBuilder.Add<Image>(canvas, "Image", new Vector2(-100, 0), new Vector2(40, 40));
        first = UiBuilder.Add<Text>(canvas, "First", new Vector2(0, 0), new Vector2(200, 40));
        first.Content = "AB";
        second = UiBuilder.Add<Text>(canvas, "Second", new Vector2(0, -60), new Vector2(200, 40));
        second.Content = "CD";
        first.GameObject.AddComponent<Shadow>();
        first.GameObject.AddComponent<Outline>();
    }

    private readonly record struct Point(float X, float Y, Color32 Color)
    {
        public static Point Of(UIRenderList.Vertex v) => new(v.X, v.Y, v.Color);
    }

    private sealed class Overlay : IOverlayGUI
    {
        public void OnGUI() => GUI.Box(new Rect(0, 0, 50, 20));
    }
}
