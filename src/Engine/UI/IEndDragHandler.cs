namespace Engine.UI;

/// <summary>Receives the event sent when the drag ended.</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}
