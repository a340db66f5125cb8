namespace Engine.UI;

/// <summary>Receives the event sent when the pointer entered the object.</summary>
public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
