using Engine.Core;
using Engine.World;

namespace Engine.UI;

/// <summary>
/// Lets the event system hit the graphics of the canvas on the same object (and of nested canvases without a
/// ray caster of their own).
/// </summary>
[RequireComponent(typeof(Canvas))]
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>The canvas whose graphics this ray caster hits.</summary>
    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>The camera the canvas is seen through: none for a canvas drawn over the screen, else the canvas's world camera.</summary>
    public Camera? EventCamera => Canvas is { RenderMode: not RenderMode.ScreenSpaceOverlay, WorldCamera: var camera } && IsAlive(camera) ? camera : null;

    /// <summary>Adds the graphics under the pointer to <paramref name="results"/>, top-most first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        UISystem.Current.Raycast(this, eventData.Position, results);
    }

    protected internal override void OnEnable() => UISystem.Current.Register(this);

    protected internal override void OnDisable() => UISystem.Current.Unregister(this);
}
