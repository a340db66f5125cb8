/*
 * Checks how transforms combine with their parents and how rectangles take their size and place
 * from anchors, pivot and size. Each test builds a small hierarchy under a headless player, sets
 * local or world values and compares the other side with numbers worked out by hand.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;

namespace Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessPlayer _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WorldValuesComposeThroughTheParentChain()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        // Keeping the local values leaves the child's local scale at 1, so its world scale becomes
        // 2, which the last check relies on.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // The 90 degree turn about Y carries the local (0, 0, 1) to +X, the scale doubles it, and
        // the parent's 10 is added: 12.
        AssertClose(new Vector3(12, 0, 0), child.Position);
        child.Position = new Vector3(10, 4, 0);
        // In world space the child is 4 above the parent; the turn about Y leaves that alone and
        // the scale halves it to 2.
        AssertClose(new Vector3(0, 2, 0), child.LocalPosition);

        child.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(10, 4, 0), child.Position);
        AssertClose(new Vector3(2, 2, 2), child.LocalScale);
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(30, 45, 60);
        AssertClose(new Vector3(30, 45, 60), t.LocalEulerAngles);
    }

    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // a is already the parent of b, so accepting this would close the parent chain into a
        // loop.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> expected size and local position in a 200x100 parent
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 20, 10, 0, 0, 20, 10, 0, 0)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, 180, 90, 0, 0)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 50, 20, 5, -5, 50, 20, -95, 45)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 30, 0, 0, 200, 30, 0, -50)]
    public void RectanglesResolveFromAnchorsPivotAndSize(float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float sizeX, float sizeY, float posX, float posY, float width, float height, float localX, float localY)
    {
        var parent = new GameObject("parent").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(200, 100);
        var child = new GameObject("child").AddComponent<RectTransform>();
        child.SetParent(parent, worldPositionStays: false);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(pivotX, pivotY);
        child.SizeDelta = new Vector2(sizeX, sizeY);
        child.AnchoredPosition = new Vector2(posX, posY);

        // Size is the anchor span times the parent's size plus SizeDelta: in the second row 200 -
        // 20 = 180 and 100 - 10 = 90.
        Assert.Equal(new Vector2(width, height), child.Size);
        // Positions count from the parent's centre: in the third row the top left anchor is (-100,
        // 50), and adding (5, -5) gives (-95, 45).
        AssertClose(new Vector3(localX, localY, 0), child.LocalPosition);

        parent.SizeDelta = new Vector2(400, 100);
        // The parent grows by 200, and the child by its share of the anchor span: the second row
        // goes from 180 to 380, the first stays at 20.
        Assert.Equal(width + ((maxX - minX) * 200), child.Size.X);
    }

    /// <summary>
    /// Rotations in floats are not exact, so vectors less than a thousandth apart count as equal.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + " but was " + actual);
}
