namespace Engine.UI;

/// <summary>Receives the event sent when the object stopped being the selected one.</summary>
public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(PointerEventData? eventData);
}
