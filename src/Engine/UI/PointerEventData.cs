using System.Numerics;
using Engine.Core;
using Engine.World;

namespace Engine.UI;

/// <summary>The state of one pointer (finger or mouse) as the event system hands it to handlers.</summary>
public sealed class PointerEventData(EventSystem? eventSystem)
{
    /// <summary>The mouse button a pointer stands for; every finger, the mouse's first touch included, is the left one.</summary>
    public enum InputButton
    {
        Left,
        Right,
        Middle,
    }

    public EventSystem? EventSystem { get; } = eventSystem;

    public InputButton Button { get; set; } = InputButton.Left;

    /// <summary>The finger id; -1 for the mouse without a button held.</summary>
    public int PointerId { get; set; }

    /// <summary>Current position in pixels from the bottom-left.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>The object that received the press (the handler of down or click), if any.</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object first hit when the press began, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    public GameObject? PointerDrag { get; set; }

    public GameObject? PointerEnter { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The camera of the ray caster that found what the pointer is over (null for a canvas drawn over the screen).</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>The camera of the ray caster that found what the press hit (null for a canvas drawn over the screen).</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether a drag starts only after the pointer moved by the event system's drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
