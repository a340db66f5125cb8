namespace Engine.UI;

/// <summary>A control that raises <see cref="OnClick"/> when pressed and released on it without a drag in between.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
