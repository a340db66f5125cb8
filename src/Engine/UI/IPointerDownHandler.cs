namespace Engine.UI;

/// <summary>Receives the event sent when a pointer went down on the object.</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
