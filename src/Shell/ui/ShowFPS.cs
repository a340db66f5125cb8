using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Shell.Frame;
using Time = Engine.Frame.Time;

namespace Shell.UI;

/// <summary>A frame-rate overlay for testing: the mean of the per-frame rates over each half second, scaled by the time scale.</summary>
[LuaApi]
public sealed class ShowFPS : Behaviour, IOverlayGUI
{
    private static bool _initialized;
    private static ShowFPS? _current;

    /// <summary>Kept for the scripts; the overlay does not use it.</summary>
    public int fpsTarget;

    /// <summary>Seconds between updates of the shown value.</summary>
    public float updateInterval = 0.5f;

    public float lastInterval;

    public int frames;

    public float timeleft;

    public float accum;

    /// <summary>The value shown.</summary>
    public float fps;

    /// <summary>How the label is drawn.</summary>
    public GUIStyle guiStyle = new();

    static ShowFPS() => ProcessState.OnReset(() => (_initialized, _current) = (false, null));

    /// <summary>The one overlay, or null before <see cref="Initialize"/>.</summary>
    public static ShowFPS? Current => _current;

    /// <summary>The label as drawn.</summary>
    public string Label => "Fps: " + fps.ToString("f2", CultureInfo.InvariantCulture);

    /// <summary>Adds the overlay to <paramref name="g"/> once per process while the application plays.</summary>
    public static void Initialize(GameObject g)
    {
        ArgumentNullException.ThrowIfNull(g);
        if (_initialized || !Application.IsPlaying)
        {
            return;
        }

        _initialized = true;
        _current = g.AddComponent<ShowFPS>();
    }

    public void OnGUI() => GUI.Label(new Rect(150, 0, 200, 60), Label, guiStyle);

    protected override void Start()
    {
        guiStyle.FontSize = 26;
        guiStyle.TextColor = Color.White;
        lastInterval = Time.RealtimeSinceStartup;
        frames = 0;
        timeleft = updateInterval;
    }

    // Real frame time: the rate is of frames drawn, and the time scale is then applied to it.
    protected override void Update()
    {
        var frameTime = Time.UnscaledDeltaTime;
        if (frameTime <= 0)
        {
            return;
        }

        timeleft -= frameTime;
        accum += Time.TimeScale / frameTime;
        frames++;
        if (timeleft <= 0)
        {
            fps = accum / frames;
            accum = 0;
            frames = 0;
            timeleft = updateInterval;
        }
    }

    protected override void OnEnable() => GUI.Register(this);

    protected override void OnDisable() => GUI.Unregister(this);

    protected override void OnDestroy()
    {
        _initialized = false;
    }
}
