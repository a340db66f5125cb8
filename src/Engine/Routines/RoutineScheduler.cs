/*
 * Runs iterators in slices: Start runs a body to its first wait, then the three phase methods pick
 * the routines whose wait has ended and pass them to Advance. Advance steps the innermost
 * iterator, and SetWait turns the yielded object into the wait state that the next phases test.
 * Finished routines stay in the list, only marked, until the end-of-frame phase removes them, so
 * list positions hold while a pass resumes bodies that start or stop others.
 */
using System.Collections;
using Engine.Core;
using Engine.Frame;
using Engine.Logging;

namespace Engine.Routines;

/// <summary>
/// Resumes routines at their phase of the frame. A routine runs at once up to its first wait when
/// started; an exception ends that routine only and is logged.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Player _player;
    private readonly List<Coroutine> _routines = [];

    internal RoutineScheduler(Player player)
    {
        _player = player;
    }

    /// <summary>Number of routines that have not finished.</summary>
    public int Count => _routines.Count(r => !r.IsFinished);

    internal Coroutine Start(Behaviour? owner, IEnumerator body)
    {
        _player.AssertMainThread();
        var routine = new Coroutine(owner, body);
        // An inactive owner gets a finished routine back, not null, so a caller that yields it
        // goes on in a later frame.
        if (owner != null && !owner.GameObject.ActiveInHierarchy)
        {
            Debug.LogWarning("Coroutine couldn't be started because the game object '" + owner.Name + "' is inactive");
            routine.Stop();
            return routine;
        }

        // Listed before its first step, so a StopAll made by the body itself already finds it.
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// Only marks routines as finished; removing them here would shift the indices of a ResumeWhere
    /// pass that may be calling this through a body.
    /// </summary>
    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    internal void StopEverything()
    {
        foreach (var r in _routines)
        {
            r.Stop();
        }

        _routines.Clear();
    }

    /// <summary>Resumes routines waiting for a frame, for time, for another routine or an operation.</summary>
    internal void ResumeFramePhase() => ResumeWhere(IsFramePhaseReady);

    internal void ResumeFixedPhase() => ResumeWhere(static r => r.Wait == RoutineWait.FixedStep);

    internal void ResumeEndOfFramePhase()
    {
        ResumeWhere(static r => r.Wait == RoutineWait.EndOfFrame);
        _routines.RemoveAll(static r => r.IsFinished);
    }

    private void ResumeWhere(Func<Coroutine, bool> ready)
    {
        // The count is taken up front, so routines started during the pass, which Start has
        // already advanced once, are not resumed again in it.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsFinished && ready(r))
            {
                Advance(r);
            }
        }
    }

    private bool IsFramePhaseReady(Coroutine r)
    {
        // A wait set in frame 10 has NotBeforeFrame 11, so even a zero-second wait skips the rest
        // of its frame. The fixed-step and end-of-frame phases don't apply this test.
        if (_player.Timing.FrameCount < r.NotBeforeFrame)
        {
            return false;
        }

        return r.Wait switch
        {
            RoutineWait.NextFrame => true,
            RoutineWait.ScaledSeconds => _player.Timing.Time >= r.WaitUntilTime,
            RoutineWait.RealSeconds => _player.Timing.RealtimeSinceStartup >= r.WaitUntilTime,
            RoutineWait.Custom => !((CustomYieldInstruction)r.WaitTarget!).KeepWaiting,
            RoutineWait.Routine => ((Coroutine)r.WaitTarget!).IsFinished,
            RoutineWait.Operation => ((AsyncOperation)r.WaitTarget!).IsDone,
            _ => false,
        };
    }

    private void Advance(Coroutine routine)
    {
        while (!routine.IsFinished && routine.Stack.Count > 0)
        {
            var top = routine.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                routine.Stop();
                return;
            }

            // The body may have stopped its own routine during MoveNext, which empties the stack;
            // the Pop below would then throw.
            if (routine.IsFinished)
            {
                return;
            }

            // A finished nested iterator hands control back to its parent in the same call,
            // without a frame between them.
            if (!moved)
            {
                routine.Stack.Pop();
                continue;
            }

            // A yielded iterator runs at once as part of this routine, and the parent stays below
            // it on the stack until it ends.
            if (top.Current is IEnumerator nested)
            {
                routine.Stack.Push(nested);
                continue;
            }

            SetWait(routine, top.Current);
            return;
        }

        // The outermost iterator has ended; marking the routine finished releases those waiting on
        // it.
        routine.Stop();
    }

    private void SetWait(Coroutine routine, object? yielded)
    {
        var timing = _player.Timing;
        routine.NotBeforeFrame = timing.FrameCount + 1;
        routine.WaitTarget = yielded;
        switch (yielded)
        {
            case WaitForEndOfFrame:
                routine.Wait = RoutineWait.EndOfFrame;
                break;
            case WaitForFixedUpdate:
                routine.Wait = RoutineWait.FixedStep;
                break;
            case WaitForSeconds s:
                routine.Wait = RoutineWait.ScaledSeconds;
                // Deadlines are absolute: 2 seconds yielded at time 10 gives 12, and the first
                // frame at or past that resumes the routine.
                routine.WaitUntilTime = timing.Time + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                routine.Wait = RoutineWait.RealSeconds;
                routine.WaitUntilTime = timing.RealtimeSinceStartup + s.Seconds;
                break;
            case CustomYieldInstruction:
                routine.Wait = RoutineWait.Custom;
                break;
            case Coroutine:
                routine.Wait = RoutineWait.Routine;
                break;
            case AsyncOperation:
                routine.Wait = RoutineWait.Operation;
                break;
            // Null and objects of other types wait one frame.
            default:
                routine.Wait = RoutineWait.NextFrame;
                routine.WaitTarget = null;
                break;
        }
    }
}
