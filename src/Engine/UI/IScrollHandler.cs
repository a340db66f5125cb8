namespace Engine.UI;

/// <summary>Receives the event sent when the scroll wheel turned over the object.</summary>
public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}
