namespace Engine.Routines;

/// <summary>Resumes the routine once this much unscaled time has passed (never in the same frame).</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float Seconds { get; } = seconds;
}
