using Engine.Logging;

namespace Engine.UI;

/// <summary>A list of listeners that take one value; one failing listener is logged and the rest still run.</summary>
public class UIEvent<T>
{
    private readonly ListenerArray<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Items.Length;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.Items)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }
}
