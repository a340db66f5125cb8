namespace Shell.Frame;

/// <summary>Base of command classes; does nothing unless a subclass says otherwise.</summary>
public class ControllerCommand : ICommand
{
    public virtual void Execute(IMessage message)
    {
    }
}
