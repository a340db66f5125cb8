/*
 * Checks when coroutines resume, using a headless player stepped by hand and routines that append
 * to a shared trace. Each test starts one or more of the iterators at the bottom on the owner
 * component, steps a known number of frames and compares the trace, so the order of entries is the
 * order of execution. Tests with two phases clear the trace between them.
 */
using System.Collections;
using Engine.Core;
using Engine.Logging;
using Engine.Routines;
using Engine.Testing;

namespace Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessPlayer _host = new();
    private readonly List<string> _trace = [];
    private readonly Host _owner;

    public RoutineTests()
    {
        _owner = new GameObject("owner").AddComponent<Host>();
        // One frame passes before any test body, so the owner is past its first frame when a
        // routine starts on it.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void YieldNullResumesOnceEachFrame()
    {
        _owner.StartCoroutine(Frames(3));
        // StartCoroutine runs the routine up to its first yield at once, so f0 is there before any
        // step.
        Assert.Equal(["f0"], _trace);
        _host.Step();
        Assert.Equal(["f0", "f1"], _trace);
        // Two of these five steps produce f2 and done; the other three show that a finished
        // routine is not resumed.
        _host.Step(5);
        Assert.Equal(["f0", "f1", "f2", "done"], _trace);
    }

    [Fact]
    public void WaitForSecondsFollowsTheInjectedClockAndTimeScale()
    {
        _host.FrameSeconds = 0.25;
        _owner.StartCoroutine(Seconds(1f));
        // Three frames of 0.25 make 0.75, short of the 1 second wait, and the fourth reaches it
        // exactly.
        _host.Step(3);
        Assert.Empty(_trace);
        _host.Step();
        Assert.Equal(["waited"], _trace);

        _trace.Clear();
        Engine.Frame.Time.TimeScale = 0.5f;
        _owner.StartCoroutine(Seconds(1f));
        // At half scale a frame counts for 0.125, so seven give 0.875 and the eighth completes the
        // second.
        _host.Step(7);
        Assert.Empty(_trace);
        _host.Step();
        Assert.Equal(["waited"], _trace);
    }

    [Fact]
    public void EndOfFrameRunsAfterDrawingAndFixedStepAfterFixedUpdate()
    {
        _host.Player.BeforeDraw += () => _trace.Add("draw");
        _owner.StartCoroutine(EndOfFrame());
        _host.Step();
        Assert.Equal(["draw", "end"], _trace.Take(2));

        _trace.Clear();
        _host.FrameSeconds = 0.02;
        _owner.StartCoroutine(Fixed());
        _host.Step();
        // The draw callback is still attached, so first place shows that the routine resumed
        // before drawing in that frame.
        Assert.Equal("fixed", _trace[0]);
    }

    [Fact]
    public void NestedRoutinesAndOperationsAreAwaited()
    {
        var operation = new AsyncOperation();
        _owner.StartCoroutine(Outer(operation));
        _host.Step(5);
        // The operation is still incomplete, so the outer routine gets past the nested one and
        // then stays put through the remaining steps.
        Assert.Equal(["outer", "f0", "f1", "done", "after-nested"], _trace);
        operation.Complete();
        _host.Step();
        Assert.Equal("after-operation", _trace[^1]);
    }

    [Fact]
    public void RoutinesEndWithTheirOwnerOrWhenStopped()
    {
        var routine = _owner.StartCoroutine(Frames(100));
        _host.Step(2);
        _owner.StopCoroutine(routine);
        Assert.True(routine.IsFinished);
        var count = _trace.Count;
        _host.Step(3);
        Assert.Equal(count, _trace.Count);

        var second = _owner.StartCoroutine(Frames(100));
        // The routine is checked only after a step, which gives the destruction a frame to take
        // effect.
        EngineObject.Destroy(_owner.GameObject);
        _host.Step();
        Assert.True(second.IsFinished);
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndOthersKeepRunning()
    {
        // The failing routine is started first, so its exception would cut off the second one if
        // it escaped.
        _owner.StartCoroutine(Failing());
        _owner.StartCoroutine(Frames(3));
        _host.Step(4);
        Assert.Contains("done", _trace);
        Assert.Contains(_host.Logs, l => l.Type == LogType.Exception && l.Message.Contains("routine failed", StringComparison.Ordinal));
    }

    private IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _trace.Add("f" + i);
            yield return null;
        }

        _trace.Add("done");
    }

    private IEnumerator Seconds(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _trace.Add("waited");
    }

    private IEnumerator EndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        _trace.Add("end");
    }

    private IEnumerator Fixed()
    {
        yield return new WaitForFixedUpdate();
        _trace.Add("fixed");
    }

    private IEnumerator Outer(AsyncOperation operation)
    {
        _trace.Add("outer");
        yield return Frames(2);
        _trace.Add("after-nested");
        yield return operation;
        _trace.Add("after-operation");
    }

    private IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    private sealed class Host : Behaviour
    {
    }
}
