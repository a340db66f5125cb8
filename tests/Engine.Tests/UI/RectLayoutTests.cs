/*
 * Checks how rectangles follow from anchors, pivot, size and position, and how a canvas scaler
 * turns the screen size into a scale factor. The layout tests set RectTransform values and read
 * the result back with RectTransformUtility.ScreenRect. The scaler tests share ScaledCanvas, set
 * one matching option, and step the player before they read the scale factor. Expected numbers are
 * worked out by hand from the parent or screen size.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// The size is the anchor span times the parent size plus sizeDelta, and the pivot is placed
    /// relative to the anchors. In the fourth row the width is 400 - 20 = 380 and the left edge is
    /// 200 - 190 = 10; in the third, the right edge is 400 - 10 = 390, so the left one is 290.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> expected world rectangle in a 400x200 parent at (0,0)
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 150, 75, 100, 50)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 100, 50, 10, 20, 10, 20, 100, 50)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 100, 50, -10, -20, 290, 130, 100, 50)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -40, 0, 0, 10, 20, 380, 160)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0, 30, 0, 0, 0, 170, 400, 30)]
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 0f, 0, 0, 5, 0, 105, 0, 200, 200)]
    public void AnchorsPivotAndSizeGiveTheRectangle(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY, float expectX, float expectY, float expectW, float expectH)
    {
        using var player = new HeadlessPlayer();
        var parent = new GameObject("Parent").AddComponent<RectTransform>();
        // A pivot at the lower left corner puts that corner at the world origin, so the expected
        // positions equal offsets inside the parent.
        parent.Pivot = Vector2.Zero;
        parent.SizeDelta = new Vector2(400, 200);
        var child = new GameObject("Child").AddComponent<RectTransform>();
        child.SetParent(parent, false);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.SizeDelta = new Vector2(sizeX, sizeY);
        child.AnchoredPosition = new Vector2(posX, posY);

        var box = RectTransformUtility.ScreenRect(child);
        Assert.Equal(new Rect(expectX, expectY, expectW, expectH), box);
    }

    [Fact]
    public void ParentResizeMovesStretchedAndAnchoredChildren()
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas();
        // The negative size only makes sense once the anchors below are stretched: it then leaves
        // a margin of 10 on every side.
        var stretched = UiBuilder.Rect(canvas, "Stretched", Vector2.Zero, new Vector2(-20, -20));
        stretched.AnchorMin = Vector2.Zero;
        stretched.AnchorMax = Vector2.One;
        var corner = UiBuilder.Rect(canvas, "TopRight", new Vector2(-5, -5), new Vector2(40, 20));
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;

        player.Step();
        Assert.Equal(new Rect(10, 10, 1260, 700), RectTransformUtility.ScreenRect(stretched));
        // The pivot is the top right corner, 5 in from the canvas corner: 1280 - 5 - 40 = 1235 and
        // 720 - 5 - 20 = 695.
        Assert.Equal(new Rect(1235, 695, 40, 20), RectTransformUtility.ScreenRect(corner));

        // The rectangles are read without another step, so the children must follow the parent at
        // once. Half the new size as position keeps the lower left corner of the canvas at the
        // origin.
        canvas.RectTransform.SizeDelta = new Vector2(640, 360);
        canvas.RectTransform.Position = new Vector3(320, 180, 0);
        Assert.Equal(new Rect(10, 10, 620, 340), RectTransformUtility.ScreenRect(stretched));
        Assert.Equal(new Rect(595, 335, 40, 20), RectTransformUtility.ScreenRect(corner));
    }

    /// <summary>
    /// The width and height ratios are blended by their logarithms. For 2560x720 they are 2 and 1,
    /// and a match of 0.5 gives the square root of 2, not 1.5; for 640x1440 they are 0.5 and 2,
    /// which cancel out to 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0f, 2f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    [InlineData(2560, 720, 0.5f, 1.41421356f)]
    [InlineData(640, 1440, 0.5f, 1f)]
    public void ScalerMatchesWidthOrHeightLogarithmically(int width, int height, float match, float expected)
    {
        using var player = new HeadlessPlayer(drawing: new Engine.Drawing.NullDrawingBackend(width, height));
        var (canvas, scaler) = ScaledCanvas();
        // MatchMode is not set here, so these cases rely on its default being the one that uses
        // this value.
        scaler.MatchWidthOrHeight = match;

        player.Step();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(width, height) / expected, canvas.RectTransform.Rect.Size);
        // Whatever the scale, the canvas must still span the whole screen in world units, from the
        // lower left corner (index 0) to the upper right (index 2).
        var corners = canvas.RectTransform.GetWorldCorners();
        Assert.Equal(Vector3.Zero, corners[0], new Vector3Comparer());
        Assert.Equal(new Vector3(width, height, 0), corners[2], new Vector3Comparer());
    }

    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0.5f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 2f)]
    public void ExpandAndShrinkPickTheSmallerOrLargerRatio(CanvasScaler.ScreenMatchMode mode, float expected)
    {
        // The ratios to the reference are 640 / 1280 = 0.5 and 1440 / 720 = 2, so the two modes
        // must give different answers.
        using var player = new HeadlessPlayer(drawing: new Engine.Drawing.NullDrawingBackend(640, 1440));
        var (canvas, scaler) = ScaledCanvas();
        scaler.MatchMode = mode;
        player.Step();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
    }

    // A canvas scaled from a 1280x720 reference to the screen size.
    private static (Canvas Canvas, CanvasScaler Scaler) ScaledCanvas()
    {
        var canvas = UiBuilder.Canvas();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        return (canvas, scaler);
    }

    /// <summary>
    /// Scaling by a factor such as 1.4142 does not return exact corners, so points closer than 0.01
    /// count as equal.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.01f;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
