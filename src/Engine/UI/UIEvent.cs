using Engine.Logging;

namespace Engine.UI;

/// <summary>A list of listeners called in the order they were added; one failing listener is logged and the rest still run.</summary>
public class UIEvent
{
    private readonly ListenerArray<Action> _listeners = new();

    public int ListenerCount => _listeners.Items.Length;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.Items)
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
