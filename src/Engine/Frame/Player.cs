using System.Collections.Concurrent;
using Conditional = System.Diagnostics.ConditionalAttribute;
using Engine.Core;
using Engine.Drawing;
using Engine.Logging;
using Engine.Platform;
using Engine.Assets;
using Engine.Routines;
using Engine.Scenes;
using Engine.Serialization;
using Engine.Storage;

namespace Engine.Frame;

/// <summary>
/// Runs frames. One frame is, in order: time, input, component starts, fixed steps (and their routines),
/// per-frame steps, frame routines, late steps, the before-draw hooks, drawing, end-of-frame routines,
/// destruction of objects marked during the frame, and scene loads requested during it. The player
/// that is running is <see cref="Current"/>; engine statics (time, scenes, preferences) read from it.
/// </summary>
public sealed class Player : IDisposable
{
    private const int MaxFixedStepsPerFrame = 8;
    private readonly List<Behaviour> _behaviours = [];

    // Per frame, a behaviour is visited only by the steps it has: those not yet started, and those with
    // an update, late or fixed step, each in the order they were attached.
    private readonly List<Behaviour> _unstarted = [];
    private readonly List<Behaviour> _updating = [];
    private readonly List<Behaviour> _lateUpdating = [];
    private readonly List<Behaviour> _fixedUpdating = [];
    private bool _sweep;
    private readonly List<EngineObject> _markedForDestruction = [];
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private readonly AutoResetEvent _idleWake = new(false);
    private double _lastClockSeconds;
    private double _startSeconds;
    private double _fixedAccumulator;
    // Set from signal handlers on other threads too, read by the frame loop.
    private volatile bool _quitRequested;
    private bool _operationDone;
    private bool _disposed;

    public Player(PlayerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Current != null)
        {
            throw new InvalidOperationException("another player is running; dispose it first");
        }

        Options = options;
        Clock = options.Clock;
        _startSeconds = _lastClockSeconds = Clock.Seconds;
        Directory.CreateDirectory(options.PersistentDataPath);
        Current = this;
        Routines = new RoutineScheduler(this);
        Scenes = new SceneHost(this);
        Preferences = new PreferenceStore(Path.Combine(options.PersistentDataPath, PreferenceStore.FileName), Clock);
        Resources = options.Resources ?? new ResourceStore(Path.Combine(options.ContentPath, "Resources"));
        Scenes.AddProvider(SceneFromResources);
    }

    /// <summary>The running player, or null.</summary>
    public static Player? Current { get; private set; }

    public PlayerOptions Options { get; }

    public IClock Clock { get; }

    public FrameTiming Timing { get; } = new();

    public RoutineScheduler Routines { get; }

    public SceneHost Scenes { get; }

    public PreferenceStore Preferences { get; }

    public ResourceStore Resources { get; }

    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    /// <summary>True after the quit sequence has run.</summary>
    public bool HasQuit { get; private set; }

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public int SleepTimeout { get; set; } = Screen.SystemSetting;

    public bool RunInBackground { get; set; } = true;

    /// <summary>Hooks run after the late steps and before drawing (layout, for example).</summary>
    public event Action? BeforeDraw;

    /// <summary>
    /// Hooks run at the start of each frame, after input and before component starts: work done in the
    /// background (web request bodies) hands its results to the main thread here.
    /// </summary>
    public event Action? EarlyUpdate;

    /// <summary>
    /// Hooks run on the main thread while <see cref="Run"/> waits for the next frame, each time background
    /// work calls <see cref="WakeIdle"/>: web request bodies are handed over here too, so the time between
    /// frames carries data instead of leaving it to pile up until the next frame.
    /// </summary>
    public event Action? Idle;

    /// <summary>Raised once by the quit sequence.</summary>
    public event Action? Quitting;

    /// <summary>The running player, or an error that says a player must be created first.</summary>
    public static Player RequireCurrent() =>
        Current ?? throw new InvalidOperationException("no player is running: create an Engine.Frame.Player first");

    /// <summary>
    /// In Debug builds and the test run (the THREAD_CHECKS symbol), fails when scene objects are touched from a
    /// thread other than the player's.
    /// </summary>
    [Conditional("THREAD_CHECKS")]
    public void AssertMainThread()
    {
        if (Environment.CurrentManagedThreadId != _mainThreadId)
        {
            throw new InvalidOperationException("scene objects belong to the main thread; queue work back to it");
        }
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (HasQuit)
        {
            return;
        }

        AssertMainThread();
        AdvanceTime();
        Options.Input.Poll(this);
        RunPosted();
        EarlyUpdate?.Invoke();
        RunStarts();
        RunFixedSteps();
        RunStep(_updating, static b => b.Update());
        Routines.ResumeFramePhase();
        RunStep(_lateUpdating, static b => b.LateUpdate());
        BeforeDraw?.Invoke();
        Options.Drawing.DrawFrame(this);
        Routines.ResumeEndOfFramePhase();
        DestroyMarked();
        Scenes.ProcessPendingLoads();
        if (_sweep)
        {
            _sweep = false;
            foreach (var list in new[] { _behaviours, _unstarted, _updating, _lateUpdating, _fixedUpdating })
            {
                list.RemoveAll(static b => b.IsDestroyed);
            }
        }

        if (Options.Drawing.CloseRequested)
        {
            _quitRequested = true;
        }

        if (_quitRequested)
        {
            RunQuit();
        }
    }

    /// <summary>
    /// Runs frames with the real clock at the target frame rate until the program quits. Between frames it
    /// waits for the next one, running the <see cref="Idle"/> hooks whenever background work wakes it, and starts
    /// it early when an operation ends in the meantime; until the drawing backend shows its frames
    /// (<see cref="IDrawingBackend.IsShowing"/>) frames follow each other at once.
    /// </summary>
    public void Run(Func<bool>? stop = null)
    {
        while (!HasQuit && stop?.Invoke() != true)
        {
            var frameStart = Clock.Seconds;
            Step();
            // Frames nobody sees yet (a window that has not shown its first picture) are not paced: the
            // start reaches its first picture as soon as the work allows.
            var target = Timing.TargetFrameRate;
            if (target <= 0 || !Options.Drawing.IsShowing)
            {
                continue;
            }

            // The wait is measured on a stopwatch: the frame's clock may be one that only moves when told to.
            // An operation that ends during the wait (a web request handed over by the idle hooks) starts the
            // next frame at once, so the routine that waits for it goes on now rather than a frame later.
            var remaining = (1.0 / target) - (Clock.Seconds - frameStart);
            var waiting = System.Diagnostics.Stopwatch.StartNew();
            _operationDone = false;
            for (var left = remaining; left > 0.001 && !HasQuit && !_operationDone; left = remaining - waiting.Elapsed.TotalSeconds)
            {
                if (_idleWake.WaitOne(TimeSpan.FromSeconds(left)))
                {
                    RunIdle();
                }
            }
        }
    }

    /// <summary>
    /// Asks the waiting frame loop to run its <see cref="Idle"/> hooks now; callable from any thread. Outside
    /// <see cref="Run"/>'s wait (stepped frames, tests) the hooks run at the next wait, if any.
    /// </summary>
    public void WakeIdle()
    {
        try
        {
            _idleWake.Set();
        }
        catch (ObjectDisposedException)
        {
            // A reader that outlived its player: nobody waits any more.
        }
    }

    /// <summary>Sends the pause or resume notice to every component, as the platform does when the app goes to the background.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        foreach (var b in _behaviours.ToArray())
        {
            if (b.IsActiveAndEnabled || b.Started)
            {
                b.Guard(x => x.OnApplicationPause(paused));
            }
        }

        if (paused)
        {
            Preferences.Save();
        }
    }

    public void SetFocused(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        foreach (var b in _behaviours.ToArray())
        {
            b.Guard(x => x.OnApplicationFocus(focused));
        }
    }

    /// <summary>An operation has ended (on the main thread): a frame loop waiting for the next frame starts it now.</summary>
    internal void NoteOperationDone() => _operationDone = true;

    /// <summary>Asks for the quit sequence at the end of the current frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Runs the quit sequence now: quit notices, the quit event, every object destroyed, preferences saved.</summary>
    public void RunQuit()
    {
        if (HasQuit)
        {
            return;
        }

        HasQuit = true;
        foreach (var b in _behaviours.ToArray())
        {
            b.Guard(static x => x.OnApplicationQuit());
        }

        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }

        foreach (var root in Scenes.Loaded.Append(Scenes.Persistent).SelectMany(s => s.Roots).ToArray())
        {
            DestroyNow(root);
        }

        Routines.StopEverything();
        Preferences.Save();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (!HasQuit)
        {
            RunQuit();
        }

        _disposed = true;
        Options.Drawing.Dispose();
        _idleWake.Dispose();
        Scenes.Clear();
        if (Current == this)
        {
            Current = null;
        }
    }

    internal void Register(Behaviour behaviour)
    {
        _behaviours.Add(behaviour);
        _unstarted.Add(behaviour);
        foreach (var (step, list) in new[] { (Behaviour.StepMask.Update, _updating), (Behaviour.StepMask.LateUpdate, _lateUpdating), (Behaviour.StepMask.FixedUpdate, _fixedUpdating) })
        {
            if ((behaviour.Steps & step) != 0)
            {
                list.Add(behaviour);
            }
        }
    }

    /// <summary>
    /// Queues work for the main thread, from any thread: the engine's background reads (bundles, resources) hand
    /// their results over here, and they run at the start of the next frame, in the order they were queued.
    /// </summary>
    internal void Post(Action work) => _posted.Enqueue(work);

    internal void MarkForDestruction(EngineObject obj)
    {
        if (obj is GameObject go)
        {
            go.PendingDestroy = true;
        }

        _markedForDestruction.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        _sweep = true;
        switch (obj)
        {
            case Transform t:
                DestroyNow(t.GameObject);
                break;
            case Component c when !c.IsDestroyed:
                c.DestroyCore();
                c.GameObject.RemoveComponent(c);
                break;
            case GameObject go when !go.IsDestroyed:
                DestroyTree(go);
                go.Transform.DetachForDestroy();
                break;
            case { IsDestroyed: false }:
                obj.DestroyCore();
                break;
        }
    }

    /// <summary>Scenes stored as documents under the built-in resources' "Scenes/" folder.</summary>
    private Action<Scene>? SceneFromResources(string name)
    {
        var file = ContainedPath.Resolve(Path.Combine(Resources.Root, "Scenes"), name + ".scene", "scene");
        if (file == null || !File.Exists(file))
        {
            return null;
        }

        return _ => ObjectDocument.BuildScene(ObjectDocument.Parse(File.ReadAllText(file), "Scenes/" + name + ".scene"), "Scenes/" + name + ".scene");
    }

    private void RunPosted()
    {
        // Only what was queued before this frame: work that queues more runs next frame.
        for (var count = _posted.Count; count > 0 && _posted.TryDequeue(out var work); count--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private static void DestroyTree(GameObject go)
    {
        foreach (var child in go.Transform.Children.ToArray())
        {
            DestroyTree(child.GameObject);
        }

        foreach (var c in go.Components.Reverse().ToArray())
        {
            if (c is not Transform)
            {
                c.DestroyCore();
            }
        }

        go.Transform.DestroyCore();
        go.DestroyCore();
    }

    private void AdvanceTime()
    {
        var now = Clock.Seconds;
        var unscaled = (float)Math.Max(0, now - _lastClockSeconds);
        _lastClockSeconds = now;
        var t = Timing;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaled;
        var clamped = Math.Min(unscaled, t.MaximumDeltaTime);
        t.DeltaTime = clamped * t.TimeScale;
        t.Time += t.DeltaTime;
        t.UnscaledTime += unscaled;
        t.RealtimeSinceStartup = (float)(now - _startSeconds);
        t.SmoothDeltaTime = t.FrameCount == 1 ? t.DeltaTime : t.SmoothDeltaTime + ((t.DeltaTime - t.SmoothDeltaTime) * 0.2f);
    }

    private void RunIdle()
    {
        try
        {
            Idle?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private void RunStarts()
    {
        if (_unstarted.Count == 0)
        {
            return;
        }

        foreach (var b in _unstarted.ToArray())
        {
            if (!b.Started && b.IsActiveAndEnabled && !b.IsDestroyed)
            {
                b.Started = true;
                b.Guard(static x => x.Start());
            }
        }

        _unstarted.RemoveAll(static b => b.Started || b.IsDestroyed);
    }

    private void RunFixedSteps()
    {
        _fixedAccumulator += Timing.DeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= Timing.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= Timing.FixedDeltaTime;
            Timing.FixedTime += Timing.FixedDeltaTime;
            steps++;
            RunStep(_fixedUpdating, static b => b.FixedUpdate());
            Routines.ResumeFixedPhase();
        }

        if (steps == MaxFixedStepsPerFrame)
        {
            // A long stall would otherwise be replayed as a burst of fixed steps over the next frames.
            _fixedAccumulator = 0;
        }
    }

    private static void RunStep(List<Behaviour> behaviours, Action<Behaviour> call)
    {
        // Those attached during the pass take their first step next frame.
        var count = behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b.Started && b.IsActiveAndEnabled && !b.IsDestroyed)
            {
                b.Guard(call);
            }
        }
    }

    private void DestroyMarked()
    {
        while (_markedForDestruction.Count > 0)
        {
            var batch = _markedForDestruction.ToArray();
            _markedForDestruction.Clear();
            foreach (var obj in batch)
            {
                DestroyNow(obj);
            }
        }
    }
}
