using Engine.Logging;
using Shell.Frame;

namespace Shell.Transfer;

/// <summary>
/// Owns one worker thread that runs queued thread events one at a time, first in first out. The queue
/// and its lock belong to the class and outlive any one manager. Script-facing transfer operations are
/// declared in the other parts of this class.
/// </summary>
[LuaApi]
public sealed partial class ThreadManager : Manager
{
    private static readonly Lock LockObject = new();
    private static readonly Queue<AbstractThreadEvent> Events = new();

    // Workers still running, so a test can end the ones its managers left behind.
    private static readonly List<ThreadManager> Live = [];

    // A running event (an extraction, bounded by its limits) finishes before the worker stops; past this
    // the stop gives up waiting rather than hang a relaunch.
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(60);

    private readonly ManualResetEventSlim _created = new(false);
    private Thread? _thread;
    private AutoResetEvent? _exitEvent;
    private volatile bool _started;
    private volatile bool _stopRequested;

    /// <summary>Events waiting for the worker.</summary>
    public static int PendingEvents
    {
        get
        {
            lock (LockObject)
            {
                return Events.Count;
            }
        }
    }

    /// <summary>The worker has been started.</summary>
    public bool Started => _started;

    /// <summary>The worker thread is running.</summary>
    public bool WorkerAlive => _thread?.IsAlive == true;

    /// <summary>Appends an event to the worker's queue; waits while an event runs, since the worker holds the lock.</summary>
    public static void AddEvent(AbstractThreadEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (LockObject)
        {
            Events.Enqueue(ev);
        }
    }

    internal override void StopBackgroundWork() => StopThread();

    /// <summary>
    /// Asks the worker to stop and, when it was started, waits until it has ended (a running event
    /// finishes first). Events still queued are discarded, so a relaunched shell never calls back the
    /// receivers of the previous run. Never throws.
    /// </summary>
    public void StopThread()
    {
        var ended = true;
        try
        {
            _stopRequested = true;
            _exitEvent?.Set();
            if (_started && _thread != null)
            {
                ended = _thread.Join(StopTimeout);
            }
        }
        catch (Exception)
        {
            // Stopping is best effort: a worker that was never created has nothing to stop.
        }

        var dropped = 0;
        if (ended)
        {
            lock (LockObject)
            {
                dropped = Events.Count;
                Events.Clear();
            }
        }
        else
        {
            // The worker still holds the queue for its event; it ends on its own once that event is done.
            Debug.LogWarning("ThreadManager StopThread: the worker's event still runs after " + StopTimeout.TotalSeconds
                + " s; the worker ends when it is done and the queued events stay queued");
        }

        lock (Live)
        {
            Live.Remove(this);
        }

        if (dropped > 0)
        {
            Debug.Log("ThreadManager StopThread dropped queued events: " + dropped);
        }
    }

    static ThreadManager() => ProcessState.OnReset(ResetForTests);

    internal static void ResetForTests()
    {
        ThreadManager[] live;
        lock (Live)
        {
            live = [.. Live];
        }

        foreach (var manager in live)
        {
            manager.StopThread();
        }

        lock (LockObject)
        {
            Events.Clear();
        }
    }

    protected override void Awake()
    {
        lock (Live)
        {
            Live.Add(this);
        }

        Loom.RunAsync(() =>
        {
            _exitEvent = new AutoResetEvent(false);
            _thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager worker" };
            if (_stopRequested)
            {
                _exitEvent.Set();
            }

            _created.Set();
            Debug.Log("ThreadManager awake");
        });
    }

    protected override void Start()
    {
        Loom.RunAsync(() =>
        {
            // The creation step runs on the pool too; the worker cannot start before it exists.
            if (!_created.Wait(TimeSpan.FromSeconds(30)) || _stopRequested)
            {
                return;
            }

            _thread!.Start();
            _started = true;
        });
    }

    protected override void OnDestroy()
    {
        Debug.Log("ThreadManger OnDestroy");
    }

    private void OnUpdate()
    {
        var exit = _exitEvent!;
        while (true)
        {
            lock (LockObject)
            {
                if (Events.TryDequeue(out var ev) && ev.Key == ThreadEventType.EXTRAZIP)
                {
                    try
                    {
                        ev.Run();
                    }
                    catch (Exception e)
                    {
                        Debug.LogWarning(ev.Key + " " + e.Message);
                    }
                }
            }

            if (exit.WaitOne(1))
            {
                return;
            }
        }
    }
}
