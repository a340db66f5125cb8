using Engine.Core;
using Engine.Frame;
using Shell.Frame;
using Engine.Logging;
using Engine.Platform;

namespace Shell.Transfer;

/// <summary>
/// The main-thread queue: any thread queues actions, the live instance runs them once per frame in queue
/// order. It also hands actions to the thread pool, at most <see cref="maxThreads"/> at once.
/// </summary>
public sealed class Loom : Behaviour
{
    /// <summary>The most actions that may run on the thread pool at once.</summary>
    public static readonly int maxThreads = 8;

    // How long a caller waits for a free pool slot before the log says the pool's actions seem stuck.
    private static readonly TimeSpan SlotWaitWarning = TimeSpan.FromSeconds(10);

    // The pool slots: a caller that finds all taken blocks until one is released, and wakes at once then.
    private static readonly SemaphoreSlim Slots = new(maxThreads, maxThreads);

    private static int _numThreads;
    private static volatile Loom? _current;
    private static volatile bool _initialized;

    private readonly List<Action> _actions = [];
    private readonly List<DelayedQueueItem> _delayed = [];
    private readonly List<Action> _currentActions = [];
    private readonly List<DelayedQueueItem> _currentDelayed = [];

    /// <summary>The live instance, or null.</summary>
    public static Loom? Current => _current;

    /// <summary>Actions running on the thread pool now.</summary>
    public static int RunningThreads => Volatile.Read(ref _numThreads);

    /// <summary>Adds the queue to <paramref name="g"/> unless a live one exists already.</summary>
    public static void Initialize(GameObject g)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (_initialized || !Application.IsPlaying)
        {
            return;
        }

        _initialized = true;
        _current = g.AddComponent<Loom>();
    }

    /// <summary>Queues an action for the next drain; callable from any thread.</summary>
    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// Queues an action; with a nonzero <paramref name="time"/> it runs at the first drain whose engine
    /// time has reached now + time, after that drain's immediate actions. Callable from any thread.
    /// </summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        ArgumentNullException.ThrowIfNull(action);
        var loom = _current;
        if (loom == null)
        {
            // Dropping silently would lose a result; say so, since the receiver will never hear.
            Debug.LogWarning("Loom QueueOnMainThread without a live Loom: the action is dropped");
            return;
        }

        if (time != 0f)
        {
            var due = Time.Now + time;
            lock (loom._delayed)
            {
                loom._delayed.Add(new DelayedQueueItem(due, action));
            }
        }
        else
        {
            lock (loom._actions)
            {
                loom._actions.Add(action);
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="a"/> on the thread pool. While <see cref="maxThreads"/> actions run, the
    /// caller blocks until one of them ends. What the action throws is swallowed.
    /// </summary>
    public static void RunAsync(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        while (!Slots.Wait(SlotWaitWarning))
        {
            Debug.LogWarning("Loom RunAsync: " + maxThreads + " pool actions have run for more than "
                + SlotWaitWarning.TotalSeconds + " s; still waiting for a free slot");
        }

        Interlocked.Increment(ref _numThreads);
        ThreadPool.UnsafeQueueUserWorkItem(RunAction, a, preferLocal: false);
    }

    static Loom() => ProcessState.OnReset(ResetForTests);

    internal static void ResetForTests()
    {
        _current = null;
        _initialized = false;
    }

    protected override void Awake()
    {
        _current = this;
        _initialized = true;
    }

    protected override void OnDisable()
    {
        if (_current == this)
        {
            _current = null;
        }
    }

    protected override void OnDestroy()
    {
        _initialized = false;
    }

    protected override void Update()
    {
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }

        foreach (var action in _currentActions)
        {
            Run(action);
        }

        var now = Time.Now;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            _currentDelayed.AddRange(_delayed.Where(d => d.time <= now));
            _delayed.RemoveAll(d => d.time <= now);
        }

        foreach (var item in _currentDelayed)
        {
            Run(item.action);
        }
    }

    /// <summary>One failing action is logged and the rest of the frame's actions still run.</summary>
    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void RunAction(Action a)
    {
        try
        {
            a();
        }
        catch (Exception)
        {
            // Pool actions report through their own callbacks; a throw must not take the pool thread down.
        }
        finally
        {
            Interlocked.Decrement(ref _numThreads);
            Slots.Release();
        }
    }
}
