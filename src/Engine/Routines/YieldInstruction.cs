namespace Engine.Routines;

/// <summary>Base of the engine's built-in wait objects that a routine can yield.</summary>
public abstract class YieldInstruction
{
}
