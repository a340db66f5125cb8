using System.Numerics;
using Engine.Core;
using Engine.World;

namespace Engine.UI;

/// <summary>Conversions between screen points (pixels from the bottom-left) and UI rectangles.</summary>
public static class RectTransformUtility
{
    /// <summary>
    /// Where the ray through a screen point (looking into the screen) meets the plane of the rectangle.
    /// False when the plane is edge-on to the screen, so no such point exists.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint) =>
        ScreenPointToWorldPointInRectangle(rect, screenPoint, null, out worldPoint);

    /// <summary>
    /// Where the ray through a screen point meets the plane of the rectangle: the camera's ray, or without a
    /// camera (a canvas drawn over the screen) the ray straight into the screen. False when the ray runs
    /// along the plane or away from it.
    /// </summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var normal = Vector3.Normalize(rect.Forward);
        var (origin, direction) = camera != null ? camera.ScreenPointToRay(screenPoint) : new Ray(new Vector3(screenPoint, 0), Vector3.UnitZ);
        var denominator = Vector3.Dot(normal, direction);
        worldPoint = default;
        if (MathF.Abs(denominator) < 1e-6f)
        {
            return false;
        }

        var distance = Vector3.Dot(rect.Position - origin, normal) / denominator;
        if (camera != null && distance < 0)
        {
            // The plane lies behind the camera.
            return false;
        }

        worldPoint = origin + (direction * distance);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (relative to its pivot).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        ArgumentNullException.ThrowIfNull(rect);
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, out var world))
        {
            return false;
        }

        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.Rect.Contains(local);

    /// <summary>The rectangle's screen-space bounds (the box around its four corners).</summary>
    public static Rect ScreenRect(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var corners = rect.GetWorldCorners();
        var min = new Vector2(corners.Min(c => c.X), corners.Min(c => c.Y));
        var max = new Vector2(corners.Max(c => c.X), corners.Max(c => c.Y));
        return Rect.FromMinMax(min, max);
    }
}
