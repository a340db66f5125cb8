using Engine.Logging;
using Shell.Frame;

namespace Shell.Transfer;

/// <summary>
/// Owns one worker thread that runs queued thread events one at a time, first in first out. The queue
/// and its lock belong to the class and outlive any one manager. Script-facing transfer operations are
/// declared in the other parts of this class.
/// </summary>
public sealed partial class ThreadManager : Manager
{
    private static readonly Lock m_lockObject = new();
    private static readonly Queue<AbstractThreadEvent> _events = new();

    // Workers still running, so a test can end the ones its managers left behind.
    private static readonly List<ThreadManager> _live = [];

    // A running event (an extraction, bounded by its limits) finishes before the worker stops; past this
    // the stop gives up waiting rather than hang a relaunch.
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(60);

    private readonly ManualResetEventSlim _created = new(false);
    private Thread? thread;
    private AutoResetEvent? exitEvent;
    private volatile bool _started;
    private volatile bool _stopRequested;

    /// <summary>Events waiting for the worker.</summary>
    public static int PendingEvents
    {
        get
        {
            lock (m_lockObject)
            {
                return _events.Count;
            }
        }
    }

    /// <summary>The worker has been started.</summary>
    public bool Started => _started;

    /// <summary>The worker thread is running.</summary>
    public bool WorkerAlive => thread?.IsAlive == true;

    /// <summary>Appends an event to the worker's queue; waits while an event runs, since the worker holds the lock.</summary>
    public static void AddEvent(AbstractThreadEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (m_lockObject)
        {
            _events.Enqueue(ev);
        }
    }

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
            exitEvent?.Set();
            if (_started && thread != null)
            {
                ended = thread.Join(StopTimeout);
            }
        }
        catch (Exception)
        {
            // Stopping is best effort: a worker that was never created has nothing to stop.
        }

        var dropped = 0;
        if (ended)
        {
            lock (m_lockObject)
            {
                dropped = _events.Count;
                _events.Clear();
            }
        }
        else
        {
            // The worker still holds the queue for its event; it ends on its own once that event is done.
            Debug.LogWarning("ThreadManager StopThread: the worker's event still runs after " + StopTimeout.TotalSeconds
                + " s; the worker ends when it is done and the queued events stay queued");
        }

        lock (_live)
        {
            _live.Remove(this);
        }

        if (dropped > 0)
        {
            Debug.Log("ThreadManager StopThread dropped queued events: " + dropped);
        }
    }

    internal static void ResetForTests()
    {
        ThreadManager[] live;
        lock (_live)
        {
            live = [.. _live];
        }

        foreach (var manager in live)
        {
            manager.StopThread();
        }

        lock (m_lockObject)
        {
            _events.Clear();
        }
    }

    protected override void Awake()
    {
        lock (_live)
        {
            _live.Add(this);
        }

        Loom.RunAsync(() =>
        {
            exitEvent = new AutoResetEvent(false);
            thread = new Thread(OnUpdate) { IsBackground = true, Name = "ThreadManager worker" };
            if (_stopRequested)
            {
                exitEvent.Set();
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

            thread!.Start();
            _started = true;
        });
    }

    protected override void OnDestroy()
    {
        Debug.Log("ThreadManger OnDestroy");
    }

    private void OnUpdate()
    {
        var exit = exitEvent!;
        while (true)
        {
            lock (m_lockObject)
            {
                if (_events.TryDequeue(out var ev) && ev.Key == ThreadEventType.EXTRAZIP)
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
