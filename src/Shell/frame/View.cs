namespace Shell.Frame;

/// <summary>Base of screens that receive facade messages.</summary>
public abstract class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
