namespace Engine.Routines;

/// <summary>Resumes the routine after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
