/*
 * Runs one fitted text through a case named by a string, which picks the set-up, the single change
 * made after two frames, and the assertion. The fitter is free to skip work in quiet frames, so
 * the test looks only at sizes: fitted one frame after the change, and the same again one frame
 * later.
 */
using System.Numerics;
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A fitter sizes its text every frame; a frame in which nothing it depends on changed may leave the size as it
/// is, but any change must show in the next frame's size.
/// </summary>
public sealed class ContentSizeFitterTests
{
    [Theory]
    [InlineData("longer text")]
    [InlineData("larger font")]
    [InlineData("size set by hand")]
    [InlineData("parent resized under stretched anchors")]
    [InlineData("layout element added")]
    [InlineData("vertical fit turned on")]
    public void A_fitted_text_follows_each_change_in_the_next_frame(string change)
    {
        using var player = new HeadlessPlayer();
        var canvas = UiBuilder.Canvas();
        var parent = UiBuilder.Rect(canvas, "Parent", Vector2.Zero, new Vector2(400, 100));
        var text = UiBuilder.Add<Text>(parent, "Label", Vector2.Zero, new Vector2(10, 10));
        text.Content = "fitted";
        text.FontSize = 20;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var rt = text.RectTransform;
        var fitter = text.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // This case starts with the height unconstrained at 10, so that turning the fit on later
        // has something to change.
        fitter.VerticalFit = change == "vertical fit turned on" ? ContentSizeFitter.FitMode.Unconstrained : ContentSizeFitter.FitMode.PreferredSize;
        // With anchors from 0 to 1 on X, the width is the parent's width plus SizeDelta.X. Growing
        // the parent from 400 to 900 therefore widens the label by 500 until the fitter corrects
        // SizeDelta.
        if (change == "parent resized under stretched anchors")
        {
            (rt.AnchorMin, rt.AnchorMax) = (new Vector2(0, 0.5f), new Vector2(1, 0.5f));
        }

        player.Step(2);
        var before = rt.Rect.Size;
        // Used only by the layout element case, where it takes precedence over the text's own
        // preferred width.
        var expectedWidth = 250f;
        switch (change)
        {
            case "longer text":
                text.Content = "fitted, and then some more";
                break;
            case "larger font":
                text.FontSize = 32;
                break;
            case "size set by hand":
                rt.SizeDelta = new Vector2(5, 5);
                break;
            case "parent resized under stretched anchors":
                parent.SizeDelta = new Vector2(900, 100);
                break;
            case "layout element added":
                text.GameObject.AddComponent<LayoutElement>().PreferredWidth = expectedWidth;
                break;
            case "vertical fit turned on":
                fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
                break;
        }

        // A single step, because the change has to show in the very next frame.
        player.Step();
        var after = rt.Rect.Size;
        if (change == "layout element added")
        {
            Assert.Equal(expectedWidth, after.X, 3);
        }
        else
        {
            // The text itself supplies the expected size after the change, so no font-dependent
            // number is needed; 3 is the number of decimal places compared.
            Assert.Equal(text.PreferredWidth, after.X, 3);
            Assert.Equal(text.PreferredHeight, after.Y, 3);
        }

        // In the two exempt cases the content and font stay the same, so the fitter should bring
        // back the old size. In the others an equal size would mean the change had no effect.
        Assert.True(change is "size set by hand" or "parent resized under stretched anchors" || after != before, "the change should have changed the size");
        player.Step();
        Assert.Equal(after, rt.Rect.Size);
    }
}
