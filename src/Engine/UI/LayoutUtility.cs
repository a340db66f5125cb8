using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Reads the sizes a rectangle asks for from its layout components. A preferred size is never below the
/// minimum size; an object without any opinion asks for 0.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetMinWidth(rect), GetLayoutProperty(rect, static e => e.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetMinHeight(rect), GetLayoutProperty(rect, static e => e.PreferredHeight, 0));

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
        var best = fallback;
        var bestPriority = int.MinValue;
        // Read every frame for every fitted rectangle: the component list is walked in place, not copied.
        var components = rect.GameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is not ILayoutElement element || component.IsDestroyed
                || element is Behaviour { IsActiveAndEnabled: false } || element is LayoutElement { IgnoreLayout: true })
            {
                continue;
            }

            var value = property(element);
            if (value < 0)
            {
                continue;
            }

            if (element.LayoutPriority > bestPriority)
            {
                best = value;
                bestPriority = element.LayoutPriority;
            }
            else if (element.LayoutPriority == bestPriority && value > best)
            {
                best = value;
            }
        }

        return best;
    }
}
