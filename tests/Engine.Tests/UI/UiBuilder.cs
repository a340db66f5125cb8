using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Small helpers to build UI trees in tests.</summary>
internal static class UiBuilder
{
    /// <summary>A root canvas with a ray caster (and an event system in the scene when asked).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool eventSystem = false)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<GraphicRaycaster>();
        if (eventSystem && EventSystem.Current == null)
        {
            new GameObject("EventSystem").AddComponent<EventSystem>();
        }

        return canvas;
    }

    /// <summary>A child rectangle at a fixed position and size (anchored at the parent's centre, pivot in the middle).</summary>
    public static RectTransform Rect(Component parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static T Add<T>(Component parent, string name, Vector2 position, Vector2 size)
        where T : Component => Rect(parent, name, position, size).GameObject.AddComponent<T>();

    /// <summary>The screen point of a rectangle's centre.</summary>
    public static Vector2 Centre(Component c)
    {
        var corners = ((RectTransform)c.Transform).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
