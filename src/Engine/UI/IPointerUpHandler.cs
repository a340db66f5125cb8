namespace Engine.UI;

/// <summary>Receives the event sent when the pointer that went down on the object was lifted.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
