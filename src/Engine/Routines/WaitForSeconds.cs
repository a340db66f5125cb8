namespace Engine.Routines;

/// <summary>Resumes the routine once this much scaled time has passed (never in the same frame).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
