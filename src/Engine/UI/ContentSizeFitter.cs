using System.Numerics;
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

    private Inputs? _fittedFrom;

    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    /// <summary>Applies the fit now (the UI system also does it each frame).</summary>
    public void Fit()
    {
        var rt = (RectTransform)Transform;
        FitAxis(rt, RectTransform.Axis.Horizontal, HorizontalFit);
        FitAxis(rt, RectTransform.Axis.Vertical, VerticalFit);
        _fittedFrom = null;
    }

    /// <summary>
    /// The frame's fit, left out when it cannot come out otherwise than the last one: the rectangle is sized by a
    /// text alone (the common case: a styled label), and neither the text, its canvas scale, the fit modes nor
    /// the rectangle and its parent's size changed since. Anything else fits every frame.
    /// </summary>
    internal void FitForFrame()
    {
        var now = CurrentInputs();
        if (now != null && now == _fittedFrom)
        {
            return;
        }

        Fit();
        _fittedFrom = CurrentInputs();
    }

    /// <summary>What the fit of a rectangle sized by one text depends on; null when other components take part in its size.</summary>
    private Inputs? CurrentInputs()
    {
        var rt = (RectTransform)Transform;
        Text? text = null;
        var components = GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (LayoutUtility.CountedElement(components[i]) is not { } element)
            {
                continue;
            }

            if (text != null || element is not Text t)
            {
                return null;
            }

            text = t;
        }

        return text == null ? null : new Inputs(text, text.LayoutVersion, text.CanvasScale, HorizontalFit, VerticalFit, rt.SizeDelta, rt.AnchorMin, rt.AnchorMax, rt.Parent is RectTransform parent ? parent.Rect.Size : default);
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

    private readonly record struct Inputs(Text Text, int Version, float Scale, FitMode Horizontal, FitMode Vertical, Vector2 SizeDelta, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 ParentSize);
}
