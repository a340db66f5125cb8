/*
 * Checks the two services of Loom: a queue of actions that player frames drain on the main thread,
 * and RunAsync, which runs at most eight actions at once on other threads. The constructor puts a
 * Loom on a host object before each test, and the tests then queue work and step frames or wait
 * for the running count to reach zero. The two sides treat exceptions differently: a failing
 * queued action is logged, a failing pool action is not.
 */
using System.Collections.Concurrent;
using Engine.Core;
using Engine.Frame;
using Engine.Logging;
using Shell.Transfer;

namespace Shell.Tests.Frame;

public sealed class LoomTests : ShellTestBase
{
    public LoomTests()
    {
        // An action queued without a live Loom is dropped with a warning, so the host must exist
        // before a test body queues anything.
        Loom.Initialize(new GameObject("host"));
    }

    [Fact]
    public void TheDrainRunsImmediateActionsInOrderThenTheDueDelayedOnes()
    {
        var log = new List<string>();
        // With frames of 0.1 seconds the delays fall between two frames: 0.15 is first reached at
        // 0.2, in frame 2, and 0.35 at 0.4, in frame 4.
        Player.FrameSeconds = 0.1;
        Loom.QueueOnMainThread(() => log.Add("late@" + Time.FrameCount), 0.35f);
        Loom.QueueOnMainThread(() => log.Add("soon@" + Time.FrameCount), 0.15f);
        Loom.QueueOnMainThread(() =>
        {
            log.Add("a@" + Time.FrameCount);
            // An action queued during a drain waits for the next one, so "nested" lands in frame
            // 2, ahead of "soon" because immediate actions go before delayed ones.
            Loom.QueueOnMainThread(() => log.Add("nested@" + Time.FrameCount));
        });
        // A delay of 0 counts as immediate, so this runs in frame 1, right after "a".
        Loom.QueueOnMainThread(() => log.Add("b@" + Time.FrameCount), 0);
        var start = Time.FrameCount;
        Player.Step(5);
        string At(string what, int frame) => what + "@" + (start + frame);
        Assert.Equal([At("a", 1), At("b", 1), At("nested", 2), At("soon", 2), At("late", 4)], log);
    }

    [Fact]
    public void AFailingActionIsLoggedAndTheRestOfTheFrameStillRuns()
    {
        var ran = new List<int>();
        Loom.QueueOnMainThread(() => ran.Add(1));
        // The failing action sits between two good ones, so the list [1, 3] proves that the drain
        // went on after the exception.
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("action broke"));
        Loom.QueueOnMainThread(() => ran.Add(3));
        Player.Step();
        Assert.Equal([1, 3], ran);
        Assert.Contains(Logs(LogType.Exception), l => l.Contains("action broke"));
    }

    [Fact]
    public void ActionsFromOtherThreadsRunOnTheMainThreadInTheirOrder()
    {
        var main = Environment.CurrentManagedThreadId;
        var seen = new ConcurrentQueue<(int Producer, int Index, int Thread)>();
        var producers = Enumerable.Range(0, 4).Select(p => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                // Closures share the loop variable, so without this copy an action that runs after
                // the loop would record 100 and not its own index.
                var index = i;
                Loom.QueueOnMainThread(() => seen.Enqueue((p, index, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (var t in producers)
        {
            t.Start();
        }

        foreach (var t in producers)
        {
            Assert.True(t.Join(TimeSpan.FromSeconds(10)));
        }

        Player.Step();
        Assert.Equal(400, seen.Count);
        Assert.All(seen, s => Assert.Equal(main, s.Thread));
        // How the four producers interleave is not fixed, so order is checked only within each
        // producer.
        foreach (var group in seen.GroupBy(s => s.Producer))
        {
            Assert.Equal(Enumerable.Range(0, 100), group.Select(g => g.Index));
        }
    }

    [Fact]
    public void ActionsQueuedWhileFramesDrainTheQueueEachRunExactlyOnce()
    {
        const int Producers = 4;
        const int PerProducer = 100_000;
        // Each action owns one slot, for example producer 2 with i = 5 owns 200005. A slot left at
        // 0 is a lost action and one above 1 a repeated one; a plain increment is enough because
        // the actions run on the main thread.
        var runs = new int[Producers * PerProducer];
        var producers = Enumerable.Range(0, Producers).Select(p => new Thread(() =>
        {
            for (var i = 0; i < PerProducer; i++)
            {
                var index = (p * PerProducer) + i;
                Loom.QueueOnMainThread(() => runs[index]++);
            }
        })).ToArray();
        foreach (var t in producers)
        {
            t.Start();
        }

        // Frames step back to back while the producers queue, so every drain overlaps their appends.
        Player.StepUntil(() => producers.All(t => !t.IsAlive), maxFrames: 10_000_000, what: "the producers' end");
        // The last actions may have been appended after the previous drain, so one more frame is
        // needed before counting.
        Player.Step();

        Assert.Equal(0, runs.Count(n => n == 0));
        Assert.Equal(0, runs.Count(n => n > 1));
    }

    [Fact]
    public void ANinthPoolActionWaitsUntilOneOfTheEightEnds()
    {
        var gates = Enumerable.Range(0, 8).Select(_ => new ManualResetEventSlim(false)).ToArray();
        // Each action signals and then holds its slot at a gate, so the countdown reaches zero
        // once all eight have started and the pool is full.
        var running = new CountdownEvent(8);
        try
        {
            foreach (var gate in gates)
            {
                Loom.RunAsync(() =>
                {
                    running.Signal();
                    gate.Wait(TimeSpan.FromSeconds(20));
                });
            }

            Assert.True(running.Wait(TimeSpan.FromSeconds(10)));
            Assert.Equal(Loom.maxThreads, Loom.RunningThreads);
            var ninthQueued = new ManualResetEventSlim(false);
            var ninthRan = new ManualResetEventSlim(false);
            // RunAsync blocks its caller while the pool is full, so the ninth call gets its own
            // thread; made here, it would stop the test before a gate could be opened.
            var caller = new Thread(() =>
            {
                Loom.RunAsync(ninthRan.Set);
                ninthQueued.Set();
            });
            caller.Start();
            Assert.False(ninthQueued.Wait(TimeSpan.FromMilliseconds(200)), "the ninth call returned while eight actions ran");

            gates[0].Set();
            Assert.True(ninthQueued.Wait(TimeSpan.FromSeconds(10)));
            Assert.True(ninthRan.Wait(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            // Opens the gates even when an assertion has failed, so that no pool action stays
            // waiting; setting gate 0 again changes nothing.
            foreach (var gate in gates)
            {
                gate.Set();
            }
        }

        Player.WaitUntil(() => Loom.RunningThreads == 0, what: "the pool actions' end");
    }

    [Fact]
    public void AThrowingPoolActionIsSwallowedAndReleasesItsSlot()
    {
        Loom.RunAsync(() => throw new InvalidOperationException("pool broke"));
        Player.WaitUntil(() => Loom.RunningThreads == 0, what: "the slot's release");
        // The exception leaves no log line, so the freed slot is the only sign that the action
        // ended.
        Assert.DoesNotContain(Logs(), l => l.Contains("pool broke"));
    }

    [Fact]
    public void OneLiveQueueAtATime()
    {
        var first = Loom.Current!;
        // While one Loom is alive, a further Initialize keeps it and adds no component to the new
        // object; once it is destroyed, Initialize works again.
        Loom.Initialize(new GameObject("second"));
        Assert.Same(first, Loom.Current);
        Assert.Single(EngineObject.FindObjectsOfType<Loom>());

        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(Loom.Current);
        Loom.QueueOnMainThread(() => { });
        Assert.Contains("Loom QueueOnMainThread without a live Loom: the action is dropped", Logs(LogType.Warning));
        Loom.Initialize(new GameObject("third"));
        Assert.NotNull(Loom.Current);
    }
}
