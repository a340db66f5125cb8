using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Shell.World;

/// <summary>
/// Where a pointer event meets a UI rectangle's plane, seen through the camera of the canvas the pointer is
/// over (none for a canvas drawn over the screen). Every pointer-to-world conversion of the world views
/// goes through here, so views seen through 3D cameras change this one place.
/// </summary>
public static class PointerPlane
{
    /// <summary>The world point on the rectangle's plane under the event's pointer; false when the pointer's ray misses the plane.</summary>
    public static bool TryGetWorldPoint(RectTransform rect, PointerEventData eventData, out Vector3 worldPoint)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, eventData.Position, eventData.EnterEventCamera, out worldPoint);
    }
}
