/*
 * Checks the vertex colours that the two gradient effects give to pictures and text. Quad or
 * NewText makes a graphic, the effect gets its two colours, and Build forces a new mesh and
 * returns its vertices. Tests then compare each colour with the height of its vertex. Most run
 * once per effect type through their shared base GradientEffect.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.UI;

public sealed class GradientTests : StyleTestBase
{
    /// <summary>
    /// Red, green and blue all differ between the two colours, so a swapped or skipped blend shows
    /// in any channel.
    /// </summary>
    private static readonly Color32 Top = new(255, 200, 0, 255);
    private static readonly Color32 Bottom = new(0, 40, 200, 255);

    public static TheoryData<Type> Kinds => new() { typeof(CustomGradient), typeof(TitleGradient) };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Glyph_bottoms_take_the_bottom_colour_tops_the_top_colour_and_mid_height_the_halfway_colour(Type kind)
    {
        var graphic = Quad(kind, active: true);
        var vertices = Build(graphic);

        var minY = vertices.Min(v => v.Position.Y);
        var maxY = vertices.Max(v => v.Position.Y);
        // Exact comparison of heights works because the minimum and maximum are taken from these
        // same vertices.
        Assert.All(vertices.Where(v => v.Position.Y == minY), v => Assert.Equal(Bottom, v.Color));
        Assert.All(vertices.Where(v => v.Position.Y == maxY), v => Assert.Equal(Top, v.Color));

        // The quad has no vertex at mid height, so three bare ones are coloured directly. The
        // middle one is at (5 - 0) / (10 - 0) = 0.5, which gives green 120 and blue 100.
        var list = new List<UIVertex> { new(new Vector3(0, 0, 0), default, default), new(new Vector3(0, 5, 0), default, default), new(new Vector3(0, 10, 0), default, default) };
        var gradient = graphic.GameObject.AddComponent<CustomGradient>();
        (gradient.topColor, gradient.bottomColor) = (Top, Bottom);
        gradient.ApplyGradient(list, 0, 3);
        Assert.Equal(Color32.Lerp(Bottom, Top, 0.5f), list[1].Color);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_inactive_gradient_leaves_the_colours_and_an_empty_graphic_stays_empty(Type kind)
    {
        var graphic = Quad(kind, active: false);
        var plain = Build(graphic);
        // The colour check below would pass on an empty list, so the mesh must be shown to have
        // vertices.
        Assert.NotEmpty(plain);
        Assert.All(plain, v => Assert.Equal((Color32)Color.White, v.Color));

        var empty = NewText("Empty", string.Empty);
        var effect = (GradientEffect)empty.GameObject.AddComponent(kind);
        (effect.topColor, effect.bottomColor) = (Top, Bottom);
        Assert.Empty(Build(empty));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_text_line_ramps_from_the_bottom_colour_at_its_lowest_vertex_to_the_top_colour_at_its_highest(Type kind)
    {
        var text = NewText("Title", "Gradient, yes: Ägypten");
        var gradient = (GradientEffect)text.GameObject.AddComponent(kind);
        (gradient.topColor, gradient.bottomColor) = (Top, Bottom);
        var vertices = Build(text);
        Assert.NotEmpty(vertices);
        Assert.Equal(Bottom, vertices.MinBy(v => v.Position.Y).Color);
        Assert.Equal(Top, vertices.MaxBy(v => v.Position.Y).Color);

        // Glyphs of different heights: each vertex takes the colour at its own height.
        var (minY, maxY) = (vertices.Min(v => v.Position.Y), vertices.Max(v => v.Position.Y));
        // With just two heights the check below would only repeat the end colours; more than four
        // prove that values in between are blended. The ramp spans the whole line, not each glyph,
        // so a vertex a quarter of the way up takes a quarter of the top colour.
        Assert.True(vertices.Select(v => v.Position.Y).Distinct().Count() > 4);
        Assert.All(vertices, v => Assert.Equal(Color32.Lerp(Bottom, Top, (v.Position.Y - minY) / (maxY - minY)), v.Color));
    }

    /// <summary>
    /// The picture is white, so untouched vertices are easy to tell from coloured ones. The effect
    /// is always added and only switched off when inactive.
    /// </summary>
    private Image Quad(Type kind, bool active)
    {
        var image = Rect("Quad", new Vector2(100, 40)).AddComponent<Image>();
        image.Color = Color.White;
        var effect = (GradientEffect)image.GameObject.AddComponent(kind);
        (effect.topColor, effect.bottomColor) = (Top, Bottom);
        effect.Enabled = active;
        return image;
    }

    /// <summary>
    /// The graphic is marked dirty so that the next frame rebuilds its mesh with the current
    /// effects. The vertices are returned as a new list.
    /// </summary>
    private List<UIVertex> Build(Graphic graphic)
    {
        graphic.SetVerticesDirty();
        Player.Step();
        return [.. graphic.BuiltVertices];
    }
}
