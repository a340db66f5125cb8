namespace Shell.Frame;

/// <summary>A receiver of facade messages it registered for.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}
