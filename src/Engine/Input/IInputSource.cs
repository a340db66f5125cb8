using Engine.Frame;

namespace Engine.Input;

/// <summary>Reads the devices once at the start of each frame, before any component runs.</summary>
public interface IInputSource
{
    void Poll(Player player);
}
