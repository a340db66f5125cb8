using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>One graphic under the pointer: higher sorting order, then higher depth (drawn later) is on top.</summary>
public struct RaycastResult
{
    public GameObject? GameObject { get; set; }

    public Graphic? Graphic { get; set; }

    public GraphicRaycaster? Module { get; set; }

    /// <summary>Position in the frame's drawing order.</summary>
    public int Depth { get; set; }

    public int SortingOrder { get; set; }

    public Vector2 ScreenPosition { get; set; }

    public Vector3 WorldPosition { get; set; }

    public readonly bool IsValid => GameObject != null && Module != null;
}
