/*
 * Builds small canvases in a headless player and reads back what the graphics produce: preferred
 * sizes from layout, vertices and indices from images, and the runs of the shared render list.
 * Meshes and the render list are read after a Step, which brings them up to date with the changes
 * before it. Index counts follow from quads of two triangles, six indices each. VerticalGradient
 * serves as a custom mesh effect, and RoundedComparer compares float sequences within a tolerance.
 */
using System.Numerics;
using Engine.Core;
using Engine.Drawing;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class GraphicTests
{
    [Fact]
    public void ImagePreferredSizeIsTheSpritesPixelSizeInCanvasUnits()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas();
        var image = UiBuilder.Add<Image>(canvas, "Icon", Vector2.Zero, new Vector2(10, 10));
        // Without a sprite the preferred width is 0, even though the rectangle is 10 wide.
        Assert.Equal(0, LayoutUtility.GetPreferredWidth(image.RectTransform));

        var texture = new Texture2D(64, 32);
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 40, 30), new Vector2(0.5f, 0.5f));
        Assert.Equal(40, LayoutUtility.GetPreferredWidth(image.RectTransform));
        Assert.Equal(30, LayoutUtility.GetPreferredHeight(image.RectTransform));

        // At 200 pixels per unit the 40 by 30 pixels become 20 by 15 units, half of what the
        // default density gave.
        image.Sprite = Sprite.Create(texture, new Rect(0, 0, 40, 30), new Vector2(0.5f, 0.5f), pixelsPerUnit: 200);
        Assert.Equal(20, image.PreferredWidth);

        var element = image.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 77;
        Assert.Equal(77, LayoutUtility.GetPreferredWidth(image.RectTransform));
        // The element sets only a width, so the height still comes from the image: 15.
        Assert.Equal(15, LayoutUtility.GetPreferredHeight(image.RectTransform));
        element.IgnoreLayout = true;
        // The native size comes from the sprite, 20 by 15, and not from the element's 77.
        image.SetNativeSize();
        Assert.Equal(new Vector2(20, 15), image.RectTransform.Rect.Size);
    }

    [Fact]
    public void SlicedImageKeepsBordersAndStretchesTheMiddle()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas();
        var image = UiBuilder.Add<Image>(canvas, "Panel", Vector2.Zero, new Vector2(200, 100));
        // Borders of 10 on a 30 pixel sprite leave a middle of 10 pixels in each direction.
        image.Sprite = Sprite.Create(new Texture2D(30, 30), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        image.Type = Image.ImageType.Sliced;
        player.Step();

        var xs = image.MeshVertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        var us = image.MeshVertices.Select(v => v.UV0.X).Distinct().Order().ToArray();
        // The 200 wide rectangle is centred on 0, so its edges lie at -100 and 100 and the borders
        // end at -90 and 90. Only the middle stretches, from 10 to 180, while the texture
        // coordinates stay cut at thirds.
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        Assert.Equal([0f, 1 / 3f, 2 / 3f, 1f], us.Select(u => MathF.Round(u, 5)).ToArray(), new RoundedComparer());
        // Three columns by three rows make nine quads.
        Assert.Equal(9 * 6, image.MeshIndices.Count);

        image.FillCenter = false;
        // Marks the mesh for rebuilding in the next step; without the centre, eight quads remain.
        image.SetVerticesDirty();
        player.Step();
        Assert.Equal(8 * 6, image.MeshIndices.Count);
    }

    [Fact]
    public void FilledImageShowsTheFraction()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas();
        var bar = UiBuilder.Add<Image>(canvas, "Bar", Vector2.Zero, new Vector2(200, 20));
        bar.Type = Image.ImageType.Filled;
        bar.FillAmount = 0.25f;
        player.Step();
        // The bar runs from -100 to 100, and a quarter of 200 is 50, so it ends at -50. The
        // texture coordinate stops at 0.25 too, which means the picture is cropped and not
        // squeezed.
        Assert.Equal(-50f, bar.MeshVertices.Max(v => v.Position.X));
        Assert.Equal(0.25f, bar.MeshVertices.Max(v => v.UV0.X));
    }

    [Fact]
    public void ShadowOutlineAndCustomEffectsRewriteTheVerticesInComponentOrder()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas();
        var image = UiBuilder.Add<Image>(canvas, "Box", Vector2.Zero, new Vector2(100, 50));
        image.Color = Color.Red;
        player.Step();
        Assert.Equal(6, image.MeshIndices.Count);

        // Added before the shadow, so it recolours the quad first and the shadow then works on the
        // result.
        var gradient = image.GameObject.AddComponent<VerticalGradient>();
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(3, -4);
        shadow.EffectColor = new Color(0, 0, 0, 0.5f);
        player.Step();
        // The shadow adds a second copy of the quad: 6 + 6 = 12 indices.
        Assert.Equal(12, image.MeshIndices.Count);
        var shadowTriangle = image.MeshIndices.Take(3).Select(i => image.MeshVertices[i]).ToArray();
        // The shadow's triangles come first in the index list, so it is drawn behind the image. An
        // alpha of 0.5 is 127.5 of 255 and rounds to 128.
        Assert.All(shadowTriangle, v => Assert.Equal(new Color32(0, 0, 0, 128), v.Color));
        // The box's lower left corner is (-50, -25); moved by (3, -4) it becomes (-47, -29).
        Assert.Contains(shadowTriangle, v => v.Position == new Vector3(-47, -29, 0));
        // Skips the shadow's six vertices; white upper corners on the remaining quad show that the
        // gradient reached it.
        var top = image.MeshVertices.Skip(6).Where(v => v.Position.Y > 0).Select(v => v.Color).Distinct();
        Assert.Equal([new Color32(255, 255, 255, 255)], top);

        image.GameObject.AddComponent<Outline>();
        player.Step();
        // The outline multiplies whatever the earlier effects left by five: 12 * 5 = 60.
        Assert.Equal(6 * 2 * 5, image.MeshIndices.Count);

        gradient.Enabled = false;
        shadow.Enabled = false;
        player.Step();
        Assert.Equal(6 * 5, image.MeshIndices.Count);
        // The last six indices draw the image itself over its outline, in plain red now that the
        // gradient is off.
        Assert.All(image.MeshIndices.Skip(image.MeshIndices.Count - 6), i => Assert.Equal(new Color32(255, 0, 0, 255), image.MeshVertices[i].Color));
    }

    [Fact]
    public void ContentSizeFitterSizesATextToItsPreferredSize()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas();
        var text = UiBuilder.Add<Text>(canvas, "Label", Vector2.Zero, new Vector2(10, 10));
        text.Content = "fitted label";
        text.FontSize = 24;
        var fitter = text.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        player.Step();
        Assert.Equal(text.PreferredWidth, text.RectTransform.Rect.Width, 3);
        Assert.Equal(text.PreferredHeight, text.RectTransform.Rect.Height, 3);
        // A rectangle exactly as wide as the preferred width must not make the text wrap.
        Assert.Single(text.LineTable);

        fitter.HorizontalFit = ContentSizeFitter.FitMode.MinSize;
        player.Step();
        // The text's minimum width is 0, so fitting to it collapses the rectangle.
        Assert.Equal(0, text.RectTransform.Rect.Width);
    }

    [Fact]
    public void RenderListDrawsCanvasesInSortingOrderAndSkipsNothingVisible()
    {
        using var player = new HeadlessPlayer();
        // The top canvas is created first, so creation order alone would draw the two the wrong
        // way round.
        var top = UiBuilder.Canvas("Top", sortingOrder: 2);
        var bottom = UiBuilder.Canvas("Bottom", sortingOrder: 1);
        UiBuilder.Add<Image>(top, "TopImage", Vector2.Zero, new Vector2(10, 10)).Color = Color.Green;
        UiBuilder.Add<Image>(bottom, "BottomImage", Vector2.Zero, new Vector2(10, 10)).Color = Color.Blue;
        player.Step();
        var list = UISystem.Current.RenderList;
        Assert.Equal(4, list.TriangleCount);
        var first = list.Vertices[list.Indices[0]].Color;
        var last = list.Vertices[list.Indices[^1]].Color;
        Assert.Equal(new Color32(0, 0, 255, 255), first);
        Assert.Equal(new Color32(0, 255, 0, 255), last);
        // The list is in screen pixels: a 10 by 10 image centred at (640, 360) starts at (635,
        // 355).
        Assert.Equal(new Vector2(635, 355), new Vector2(list.Vertices.ToArray().Min(v => v.X), list.Vertices.ToArray().Min(v => v.Y)));
    }

    [Fact]
    public void ACanvasWithATargetDrawsIntoItBeforeTheScreenAndTakesNoRays()
    {
        using var player = new HeadlessPlayer();
        var target = new RenderTexture(256, 128);
        // Its sorting order is high, yet its run has to come first, because the screen canvas
        // shows the texture it fills.
        var offscreen = UiBuilder.Canvas("Offscreen", sortingOrder: 9, eventSystem: true);
        offscreen.TargetTexture = target;
        UiBuilder.Add<Image>(offscreen, "InTarget", Vector2.Zero, new Vector2(20, 20)).Color = Color.Red;
        var screen = UiBuilder.Canvas("Screen");
        var shown = UiBuilder.Add<RawImage>(screen, "View", Vector2.Zero, new Vector2(256, 128));
        shown.Texture = target;
        player.Step();

        Assert.True(target.IsCreated);
        Assert.Equal(new Vector2(256, 128), offscreen.RectTransform.Rect.Size);
        var runs = UISystem.Current.RenderList.Runs;
        // The first run draws into the texture; the second has no target, so it goes to the
        // screen, and it samples that texture.
        Assert.Equal([target, null], runs.Select(r => r.Target).ToArray());
        Assert.Same(target, runs[1].Texture);

        // The image sits in the middle of the target's pixels, not of the screen's.
        var list = UISystem.Current.RenderList;
        var inTarget = Enumerable.Range(runs[0].IndexStart, runs[0].IndexCount).Select(i => list.Vertices[list.Indices[i]]).ToArray();
        // The middle of 256 by 128 is (128, 64); half of the 20 by 20 image is 10, which gives
        // (118, 54).
        Assert.Equal(new Vector2(118, 54), new Vector2(inTarget.Min(v => v.X), inTarget.Min(v => v.Y)));

        var results = new List<RaycastResult>();
        // This point is the image's centre in target pixels. On the screen, View covers 512 to 768
        // by 296 to 424, so nothing may be hit here.
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(128, 64) }, results);
        Assert.Empty(results);
        EventSystem.Current.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(640, 360) }, results);
        Assert.Equal(["View"], results.Select(r => r.GameObject!.Name));

        offscreen.TargetTexture = null;
        // With its target cleared, the canvas is drawn to the screen again.
        player.Step();
        Assert.All(UISystem.Current.RenderList.Runs, r => Assert.Null(r.Target));
    }

    /// <summary>A custom mesh effect: white at the top, the graphic's colour at the bottom.</summary>
    public sealed class VerticalGradient : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper vh)
        {
            var v = default(UIVertex);
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                // Reads the vertex into a local copy, so a changed colour must be written back
                // with SetUIVertex. Y above 0 is the upper half of a rectangle centred on its
                // pivot.
                vh.PopulateUIVertex(ref v, i);
                if (v.Position.Y > 0)
                {
                    v.Color = new Color32(255, 255, 255, 255);
                    vh.SetUIVertex(v, i);
                }
            }
        }
    }

    private sealed class RoundedComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;

        /// <summary>
        /// Two floats within the tolerance count as equal but could hash differently, so a constant
        /// keeps the hash in agreement with Equals.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
