using Engine.Core;

namespace Engine.UI;

/// <summary>Sizes its rectangle to what its content asks for (minimum or preferred), on each axis separately, every frame before drawing.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    /// <summary>Applies the fit now (the UI system also does it each frame).</summary>
    public void Fit()
    {
        var rt = (RectTransform)Transform;
        FitAxis(rt, RectTransform.Axis.Horizontal, HorizontalFit);
        FitAxis(rt, RectTransform.Axis.Vertical, VerticalFit);
    }

    private static void FitAxis(RectTransform rt, RectTransform.Axis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        // Width first: a wrapped text's preferred height depends on the width it was given.
        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors(axis, size);
    }
}
