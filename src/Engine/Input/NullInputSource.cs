using Engine.Frame;

namespace Engine.Input;

/// <summary>No devices: headless runs, where tests inject input themselves.</summary>
public sealed class NullInputSource : IInputSource
{
    public void Poll(Player player)
    {
    }
}
