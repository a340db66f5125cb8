namespace Shell.Frame;

/// <summary>Base of every manager registered with the facade.</summary>
public abstract class Manager : Base
{
}
