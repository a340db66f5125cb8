namespace Engine.Routines;

/// <summary>Waits until a condition holds, polled once per frame.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => !condition();
}
