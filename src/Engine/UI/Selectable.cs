using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of controls the pointer can press: interactable or not, with a target graphic tinted for the
/// normal, highlighted (pointer over), pressed and disabled states (a tint over the graphic's own colour).
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private bool _pressed;
    private bool _hovered;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the state; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = Color.FromBytes(245, 245, 245);

    public Color PressedColor { get; set; } = Color.FromBytes(200, 200, 200);

    public Color DisabledColor { get; set; } = Color.FromBytes(200, 200, 200, 128);

    /// <summary>True while the pointer that pressed it is still down.</summary>
    public bool IsPressed => _pressed;

    /// <summary>Interactable and enabled on an active object.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!IsInteractable())
        {
            return;
        }

        _pressed = true;
        eventData.EventSystem?.SetSelectedGameObject(GameObject, eventData);
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _pressed = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        ApplyTint();
    }

    public virtual void OnSelect(PointerEventData? eventData)
    {
    }

    public virtual void OnDeselect(PointerEventData? eventData)
    {
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => ApplyTint();

    private void ApplyTint()
    {
        if (!IsAlive(TargetGraphic) || IsDestroyed)
        {
            return;
        }

        TargetGraphic!.Tint = !IsInteractable() ? DisabledColor : _pressed ? PressedColor : _hovered ? HighlightedColor : NormalColor;
    }
}
