using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Shell.Tests.World;

/// <summary>The smallest UI the pointer can reach: an event system, a canvas with a ray caster, boxes on it.</summary>
internal static class UiScene
{
    public static Canvas Create()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas");
        var component = canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        return component;
    }

    /// <summary>A square image of <paramref name="size"/> units at the canvas's centre.</summary>
    public static RectTransform AddBox(Canvas canvas, string name, float size = 100)
    {
        var box = new GameObject(name);
        var rect = box.AddComponent<RectTransform>();
        rect.SetParent(canvas.Transform, false);
        rect.SizeDelta = new Vector2(size, size);
        box.AddComponent<Image>();
        return rect;
    }

    /// <summary>The rectangle's centre on the screen.</summary>
    public static Vector2 Centre(RectTransform rect)
    {
        var corners = rect.GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }
}
