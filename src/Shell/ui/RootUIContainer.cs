using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Shell.Frame;
using Debug = Engine.Logging.Debug;
using Time = Engine.Frame.Time;

namespace Shell.UI;

/// <summary>
/// Sits on the root UI canvas: sets the drag threshold from the screen density and, one frame after start
/// (once the canvas scaler has run), records the canvas's logical size and scale for the scripts.
/// </summary>
[LuaApi]
public sealed class RootUIContainer : View
{
    private static float _scaledDesignWidth;
    private static float _scaledDesignHeight;
    private static Vector3 _canvasScale;

    /// <summary>The canvas's own rectangle.</summary>
    public RectTransform? rectTransform;

    static RootUIContainer() => ProcessState.OnReset(() => (_scaledDesignWidth, _scaledDesignHeight, _canvasScale) = (0, 0, Vector3.Zero));

    /// <summary>Logical width of the root canvas; 0 until measured.</summary>
    public static float ScaledDesignWidth => _scaledDesignWidth;

    /// <summary>Logical height of the root canvas; 0 until measured.</summary>
    public static float ScaledDesignHeight => _scaledDesignHeight;

    /// <summary>Screen pixels per logical unit, the canvas scaler's factor on each axis.</summary>
    public static Vector3 CanvasScale => _canvasScale;

    /// <summary>Dots per inch ÷ 25, rounded up: about a millimetre of finger travel before a press becomes a drag.</summary>
    internal static int DragThreshold(float dpi) => (int)MathF.Ceiling(dpi / 25f);

    protected override void Awake() => rectTransform = Transform as RectTransform;

    protected override void Start()
    {
        var threshold = DragThreshold(Screen.Dpi);
        if (EventSystem.Current is { } events)
        {
            events.PixelDragThreshold = threshold;
        }

        Debug.Log("RootUIContainer dpi: " + Screen.Dpi.ToString(CultureInfo.InvariantCulture));
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "threshold: {0}", threshold));
        StartCoroutine(Measure());
    }

    private IEnumerator Measure()
    {
        yield return null;
        if (rectTransform == null)
        {
            yield break;
        }

        _scaledDesignWidth = rectTransform.Rect.Width;
        _scaledDesignHeight = rectTransform.Rect.Height;
        var scale = GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        _canvasScale = new Vector3(scale, scale, scale);
        Debug.LogWarning("RootUIContainer width " + _scaledDesignWidth.ToString(CultureInfo.InvariantCulture) + " frame " + Time.FrameCount);
    }
}
