using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>A running routine: an iterator resumed by the player, owned by the component that started it.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public Behaviour? Owner { get; }

    /// <summary>True once the routine has run to its end, failed or been stopped.</summary>
    public bool IsFinished { get; private set; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal RoutineWait Wait { get; set; }

    internal object? WaitTarget { get; set; }

    internal double WaitUntilTime { get; set; }

    internal int NotBeforeFrame { get; set; }

    /// <summary>Ends the routine; it is not resumed again.</summary>
    public void Stop()
    {
        IsFinished = true;
        Stack.Clear();
        WaitTarget = null;
    }
}
