namespace Shell.Frame;

/// <summary>A command run for a message name registered with the controller.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}
