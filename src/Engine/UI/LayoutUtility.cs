using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Reads the sizes a rectangle asks for from its layout components. A preferred size is never below the
/// minimum size; an object without any opinion asks for 0.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0);

    public static float GetPreferredWidth(RectTransform rect) => PreferredAtLeastMinimum(rect, static e => e.MinWidth, static e => e.PreferredWidth);

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) => PreferredAtLeastMinimum(rect, static e => e.MinHeight, static e => e.PreferredHeight);

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0);

    public static float GetPreferredSize(RectTransform rect, RectTransform.Axis axis) =>
        axis == RectTransform.Axis.Horizontal ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetMinSize(RectTransform rect, RectTransform.Axis axis) =>
        axis == RectTransform.Axis.Horizontal ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>The value of the highest-priority enabled layout component that has one (&gt;= 0), else <paramref name="fallback"/>.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(property);
        var best = (Value: fallback, Priority: int.MinValue);
        // Read every frame for every fitted rectangle: the component list is walked in place, not copied.
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (CountedElement(components[i]) is { } element)
            {
                Consider(property(element), element.LayoutPriority, ref best);
            }
        }

        return best.Value;
    }

    /// <summary>The preferred size, never below the minimum, both read in one walk of the components.</summary>
    private static float PreferredAtLeastMinimum(RectTransform rect, Func<ILayoutElement, float> min, Func<ILayoutElement, float> preferred)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var bestMin = (Value: 0f, Priority: int.MinValue);
        var bestPreferred = (Value: 0f, Priority: int.MinValue);
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (CountedElement(components[i]) is { } element)
            {
                Consider(min(element), element.LayoutPriority, ref bestMin);
                Consider(preferred(element), element.LayoutPriority, ref bestPreferred);
            }
        }

        return MathF.Max(bestMin.Value, bestPreferred.Value);
    }

    /// <summary>The layout element a component is, when it takes part in layout now.</summary>
    internal static ILayoutElement? CountedElement(Component component) =>
        component is ILayoutElement element && !component.IsDestroyed && element is not Behaviour { IsActiveAndEnabled: false } && element is not LayoutElement { IgnoreLayout: true }
            ? element
            : null;

    /// <summary>Keeps a value (&gt;= 0) that has a higher priority than the best so far, or the same priority and more.</summary>
    private static void Consider(float value, int priority, ref (float Value, int Priority) best)
    {
        if (value < 0)
        {
            return;
        }

        if (priority > best.Priority || (priority == best.Priority && value > best.Value))
        {
            best = (value, priority);
        }
    }
}
