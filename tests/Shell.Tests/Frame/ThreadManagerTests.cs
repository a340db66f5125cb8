/*
 * Checks the worker thread behind ThreadManager, which takes events from a static queue and runs
 * them one after another. Events can be added before the worker has started; the tests then wait
 * until RecordingEvent has noted its name and thread in a shared queue. StopThread is what ends
 * the worker, and destroying the component does not, so each test that starts a worker calls it
 * before returning.
 */
using System.Collections.Concurrent;
using Engine.Core;
using Engine.Logging;
using Shell.Transfer;

namespace Shell.Tests.Frame;

public sealed class ThreadManagerTests : ShellTestBase
{
    /// <summary>
    /// The worker adds entries while the test's thread reads them, so the collection must be safe
    /// for concurrent use.
    /// </summary>
    private readonly ConcurrentQueue<(string Name, int Thread)> _runs = new();

    [Fact]
    public void EventsQueuedBeforeTheStartRunFirstInFirstOutOnTheWorker()
    {
        var manager = new GameObject("host").AddComponent<ThreadManager>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            ThreadManager.AddEvent(new RecordingEvent(_runs, name));
        }

        // The events were accepted although the worker has not started, so they must be kept until
        // it does.
        Assert.False(manager.Started);
        Player.WaitUntil(() => _runs.Count == 3, what: "the three events");
        Assert.Equal(["a", "b", "c"], _runs.Select(r => r.Name));
        Assert.All(_runs, r => Assert.NotEqual(Environment.CurrentManagedThreadId, r.Thread));
        Assert.Contains("ThreadManager awake", Logs());
        manager.StopThread();
        Assert.False(manager.WorkerAlive);
    }

    [Fact]
    public void UnknownKindsAreDroppedSilentlyAndAThrowingEventIsLogged()
    {
        var manager = new GameObject("host").AddComponent<ThreadManager>();
        // An event whose kind is not handled leaves the queue without running and without a log
        // line, so it shows up neither in the runs nor in the pending count.
        ThreadManager.AddEvent(new RecordingEvent(_runs, "other", key: "Download"));
        // The event records its name before it throws, so it appears among the runs as well as in
        // the warning.
        ThreadManager.AddEvent(new RecordingEvent(_runs, "broken", fail: true));
        ThreadManager.AddEvent(new RecordingEvent(_runs, "after"));
        // Events run in the order queued, so once the last one has run the two before it have been
        // dealt with.
        Player.WaitUntil(() => _runs.Any(r => r.Name == "after"), what: "the last event");
        Assert.Equal(["broken", "after"], _runs.Select(r => r.Name));
        Assert.Equal(0, ThreadManager.PendingEvents);
        Assert.Contains("ExtraZip event broken failed", Logs(LogType.Warning));
        Assert.DoesNotContain(Logs(), l => l.Contains("Download"));
        manager.StopThread();
    }

    [Fact]
    public void StopThreadWaitsForTheRunningEventAndDropsTheQueuedOnes()
    {
        var manager = new GameObject("host").AddComponent<ThreadManager>();
        using var entered = new ManualResetEventSlim(false);
        using var gate = new ManualResetEventSlim(false);
        ThreadManager.AddEvent(new RecordingEvent(_runs, "long", entered: entered, gate: gate));
        Player.WaitUntil(() => entered.IsSet, what: "the long event's start");
        // Adding needs its own thread: on the test's thread the call would wait for the lock and
        // StopThread would not be reached while the event runs.
        var adder = new Thread(() =>
        {
            // Waits for the queue lock while the long event runs.
            ThreadManager.AddEvent(new RecordingEvent(_runs, "queued"));
        });
        adder.Start();
        var stopping = Thread.CurrentThread;
        // StopThread blocks the test's thread until the event ends, so another thread has to open
        // the gate.
        var releaser = new Thread(() =>
        {
            // Opens the gate once the test's thread is blocked in StopThread, waiting for the event to end.
            SpinWait.SpinUntil(() => (stopping.ThreadState & ThreadState.WaitSleepJoin) != 0, TimeSpan.FromSeconds(10));
            gate.Set();
        });
        releaser.Start();

        manager.StopThread();
        Assert.Contains(_runs, r => r.Name == "long");
        Assert.False(manager.WorkerAlive);
        // Joining first makes sure the event really was added; only then does its absence from the
        // runs prove that it was dropped.
        Assert.True(adder.Join(TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain(_runs, r => r.Name == "queued");
    }

    [Fact]
    public void StopThreadBeforeTheStartReturnsAndTheWorkerNeverRuns()
    {
        var manager = new GameObject("host").AddComponent<ThreadManager>();
        manager.StopThread();
        ThreadManager.AddEvent(new RecordingEvent(_runs, "never"));
        Player.Step(5);
        // Waiting for the pool to empty gives a late start the chance to show itself before the
        // checks below.
        Player.WaitUntil(() => Loom.RunningThreads == 0, what: "the manager's start-up work on the pool");
        Assert.False(manager.Started);
        Assert.False(manager.WorkerAlive);
        Assert.Empty(_runs);
    }

    [Fact]
    public void DestroyingTheManagerOnlyLogs()
    {
        var manager = new GameObject("host").AddComponent<ThreadManager>();
        // Without this wait the worker might not exist yet, and the check that it outlives the
        // component would prove nothing.
        Player.WaitUntil(() => manager.Started, what: "the worker's start");
        EngineObject.DestroyImmediate(manager.GameObject);
        Assert.Contains("ThreadManger OnDestroy", Logs());
        // The worker survives its component, so whoever destroys the manager still has to call
        // StopThread.
        Assert.True(manager.WorkerAlive);
        manager.StopThread();
        Assert.False(manager.WorkerAlive);
    }

    private sealed class RecordingEvent : AbstractThreadEvent
    {
        private readonly ConcurrentQueue<(string Name, int Thread)> _runs;
        private readonly string _name;
        private readonly bool _fail;
        private readonly ManualResetEventSlim? _entered;
        private readonly ManualResetEventSlim? _gate;

        public RecordingEvent(ConcurrentQueue<(string, int)> runs, string name, string key = ThreadEventType.EXTRAZIP, bool fail = false, ManualResetEventSlim? entered = null, ManualResetEventSlim? gate = null)
        {
            _runs = runs;
            _name = name;
            _fail = fail;
            _entered = entered;
            _gate = gate;
            // The default key is the kind the worker handles; a test passes another one to have
            // the event dropped.
            Key = key;
        }

        public override void Run()
        {
            _entered?.Set();
            // The time limit lets the worker go on even if a test fails before it opens the gate.
            _gate?.Wait(TimeSpan.FromSeconds(10));
            // Recording comes after the gate and before the failure, so a name in the queue means
            // the event got past its wait, whether or not it then throws.
            _runs.Enqueue((_name, Environment.CurrentManagedThreadId));
            if (_fail)
            {
                throw new InvalidOperationException("event " + _name + " failed");
            }
        }
    }
}
