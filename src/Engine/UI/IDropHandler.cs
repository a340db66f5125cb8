namespace Engine.UI;

/// <summary>Receives the event sent when a drag ended over the object.</summary>
public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}
