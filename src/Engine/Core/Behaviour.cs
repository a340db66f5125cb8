using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Frame;
using Engine.Logging;
using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// A component with a lifecycle: Awake when its object first becomes active, OnEnable/OnDisable as its
/// effective state changes, Start before its first frame step, Update/LateUpdate/FixedUpdate each frame,
/// OnDestroy when destroyed, and the application's pause, focus and quit notices. Every callback is
/// guarded: an exception is logged and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, StepMask> StepMasks = new();
    private bool _enabled = true;
    private bool _awoken;
    private bool _effectivelyEnabled;

    /// <summary>Whether the component wants to run; it runs only while its object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            RefreshActivation();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _effectivelyEnabled;

    internal bool Started { get; set; }

    internal StepMask Steps { get; private set; }

    /// <summary>Starts a routine owned by this component; it ends when the component is destroyed or deactivated.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Player.RequireCurrent().Routines.Start(this, routine);
    }

    /// <summary>Stops one routine of this component.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllCoroutines() => Player.Current?.Routines.StopAll(this);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    /// <summary>Runs one lifecycle callback, logging instead of propagating what it throws.</summary>
    internal void Guard(Action<Behaviour> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    internal void OnAttached()
    {
        Steps = StepMasks.GetOrAdd(GetType(), ReadStepMask);
        Player.RequireCurrent().Register(this);
    }

    internal override void RefreshActivation()
    {
        var active = !IsDestroyed && GameObject.ActiveInHierarchy;
        if (active && !_awoken)
        {
            _awoken = true;
            Guard(static b => b.Awake());
        }

        if (!GameObject.ActiveInHierarchy)
        {
            StopAllCoroutines();
        }

        var effective = active && _enabled && _awoken;
        if (effective == _effectivelyEnabled)
        {
            return;
        }

        _effectivelyEnabled = effective;
        Guard(effective ? static b => b.OnEnable() : static b => b.OnDisable());
    }

    internal override void DestroyCore()
    {
        if (_effectivelyEnabled)
        {
            _effectivelyEnabled = false;
            Guard(static b => b.OnDisable());
        }

        StopAllCoroutines();
        if (_awoken)
        {
            Guard(static b => b.OnDestroy());
        }

        base.DestroyCore();
    }

    /// <summary>Which per-frame steps a type overrides, so empty steps cost nothing.</summary>
    [Flags]
    internal enum StepMask
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        FixedUpdate = 4,
    }

    private static StepMask ReadStepMask(Type type) =>
        (Overrides(type, nameof(Update)) ? StepMask.Update : StepMask.None)
        | (Overrides(type, nameof(LateUpdate)) ? StepMask.LateUpdate : StepMask.None)
        | (Overrides(type, nameof(FixedUpdate)) ? StepMask.FixedUpdate : StepMask.None);

    private static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return info != null && info.DeclaringType != typeof(Behaviour);
    }
}
