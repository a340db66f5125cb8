namespace Engine.UI;

/// <summary>Receives the event sent when the object became the selected one.</summary>
public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(PointerEventData? eventData);
}
