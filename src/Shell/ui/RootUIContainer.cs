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
/// (once the canvas scaler has run), records the canvas's logical size and scale for the scripts. It shows
/// the two purchase notices under the canvas's child "PopupCanvas": a message with an OK button on
/// "PURCHASE_NOT_INITIALIZED" (whose body is a <see cref="UIMessage"/>) and the spinner on
/// "PURCHASE_INIT_INPROGRESS". A canvas without "PopupCanvas" shows neither.
/// </summary>
[LuaApi]
public sealed class RootUIContainer : View
{
    private static float _scaledDesignWidth;
    private static float _scaledDesignHeight;
    private static Vector3 _canvasScale;

    // The containers registered for the purchase messages, from creation to destruction.
    private static readonly HashSet<RootUIContainer> Registered = [];

    private readonly List<string> _messageList = [NotiConst.PURCHASE_NOT_INITIALIZED, NotiConst.PURCHASE_INIT_INPROGRESS];

    /// <summary>The canvas's own rectangle.</summary>
    public RectTransform? rectTransform;

    static RootUIContainer() => ProcessState.OnReset(() =>
    {
        (_scaledDesignWidth, _scaledDesignHeight, _canvasScale) = (0, 0, Vector3.Zero);
        Registered.Clear();
        Notices = null;
    });

    /// <summary>Logical width of the root canvas; 0 until measured.</summary>
    public static float ScaledDesignWidth => _scaledDesignWidth;

    /// <summary>Logical height of the root canvas; 0 until measured.</summary>
    public static float ScaledDesignHeight => _scaledDesignHeight;

    /// <summary>Screen pixels per logical unit, the canvas scaler's factor on each axis.</summary>
    public static Vector3 CanvasScale => _canvasScale;

    /// <summary>What shows the notices; the launch screens' manager installs itself while it lives.</summary>
    internal static IPurchaseNotices? Notices { get; set; }

    /// <summary>Whether a root canvas shows the purchase notices: one with a "PopupCanvas" listens and the notices are installed.</summary>
    internal static bool ShowsPurchaseNotices => Notices != null && Registered.Any(c => c.PopupCanvas != null);

    private Transform? PopupCanvas => Transform.Find("PopupCanvas");

    /// <summary>Dots per inch ÷ 25, rounded up: about a millimetre of finger travel before a press becomes a drag.</summary>
    internal static int DragThreshold(float dpi) => (int)MathF.Ceiling(dpi / 25f);

    /// <summary>Takes the two purchase messages: the notice of a <see cref="UIMessage"/> body, and the spinner.</summary>
    public override void OnMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (PopupCanvas is not { } popups)
        {
            return;
        }

        if (Notices is not { } notices)
        {
            Debug.LogWarning("RootUIContainer: nothing shows the purchase notices yet; " + message.Name + " is dropped");
            return;
        }

        switch (message.Name)
        {
            case NotiConst.PURCHASE_NOT_INITIALIZED when message.Body is UIMessage notice:
                notices.ShowPurchaseNotice(popups, notice);
                break;
            case NotiConst.PURCHASE_INIT_INPROGRESS:
                notices.ShowPurchaseWaiting(popups);
                break;
        }
    }

    protected override void Awake()
    {
        rectTransform = Transform as RectTransform;
        RegisterMessage(this, _messageList);
        Registered.Add(this);
    }

    protected override void OnDestroy()
    {
        RemoveMessage(this, _messageList);
        Registered.Remove(this);
    }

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
