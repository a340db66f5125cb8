/*
 * Opens the view's message registration to tests and stores each message in arrival order, before
 * OnReceive runs, so a callback can already read it from Received.
 */
using Shell.Frame;

namespace Shell.Tests.Frame;

/// <summary>A screen that records the facade messages it receives.</summary>
public sealed class RecordingView : View
{
    public List<IMessage> Received { get; } = [];

    public Action? OnReceive { get; set; }

    public void Listen(params string[] names) => RegisterMessage(this, names);

    public void Forget(params string[] names) => RemoveMessage(this, names);

    public override void OnMessage(IMessage message)
    {
        Received.Add(message);
        OnReceive?.Invoke();
    }
}
