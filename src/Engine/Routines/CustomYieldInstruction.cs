namespace Engine.Routines;

/// <summary>A wait that the routine scheduler polls once per frame until it stops waiting.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
