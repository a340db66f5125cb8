using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Shell.Frame;
using Shell.PlatformServices;
using Shell.UI;

namespace Shell.LaunchUi;

/// <summary>
/// Shows in the window what the platform services' desktop stand-ins ask for: the store's purchase
/// confirmation, the rewarded ad with its countdown and close button, delivered notifications as a toast,
/// and the purchase spinner while billing comes up where the game's root canvas does not show it. The
/// stand-ins sit below the screens, so they ask through facade messages; this service takes them for as
/// long as the program runs.
/// </summary>
public sealed class ServiceScreens : Singleton<ServiceScreens>, IView
{
    private static readonly List<string> Messages =
        [StandInMessages.ShowStoreConfirm, StandInMessages.ShowRewardedAd, StandInMessages.ShowNotification, NotiConst.PURCHASE_INIT_INPROGRESS];

    private Transform? _canvas;

    /// <summary>The ad shown now, or null.</summary>
    public GameObject? AdLayer { get; private set; }

    /// <summary>The toasts shown now, oldest first.</summary>
    public List<GameObject> Toasts { get; } = [];

    public void OnMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message.Name)
        {
            case StandInMessages.ShowStoreConfirm when message.Body is StandInConfirmRequest confirm:
                ShowConfirm(confirm);
                break;
            case StandInMessages.ShowRewardedAd when message.Body is StandInAdScreen ad:
                ShowAd(ad);
                break;
            case StandInMessages.ShowNotification when message.Body is StandInToast toast:
                ShowToast(toast);
                break;
            case NotiConst.PURCHASE_INIT_INPROGRESS when !RootUIContainer.ShowsPurchaseNotices:
                // A root canvas with a popup canvas shows the spinner itself; one spinner is enough.
                Instantiate(PurchaseLoadingLayer.Layout)?.AddComponent<PurchaseLoadingLayer>();
                break;
        }
    }

    protected override void Awake() => Controller.Instance.RegisterViewCommand(this, [.. Messages]);

    protected override void OnDestroy() => Controller.Instance.RemoveViewCommand(this, [.. Messages]);

    protected override void Update()
    {
        if (IsAlive(AdLayer) && AdLayer!.GetComponent<AdLayerState>() is { } state)
        {
            state.Refresh();
        }
    }

    private static void ShowConfirm(StandInConfirmRequest request)
    {
        var ui = AppFacade.Instance.GetManager<UIManager>(ManagerName.UI);
        if (!IsAlive(ui))
        {
            return;
        }

        var dialog = ui!.ShowKeybackConfirmLayer(request.Accept, request.Decline, request.Text);
        if (dialog != null)
        {
            // The dialog closes itself through its buttons; the back key counts as backing out.
            dialog.EnableKeyBackListener();
            request.Shown = true;
        }
    }

    private void ShowAd(StandInAdScreen ad)
    {
        var layer = Instantiate("UnAssetBundle/ServiceStandInAd");
        if (layer == null)
        {
            return;
        }

        AdLayer = layer;
        layer.AddComponent<AdLayerState>().Bind(ad);
        ad.Shown = true;
    }

    private void ShowToast(StandInToast toast)
    {
        var layer = Instantiate("UnAssetBundle/ServiceStandInToast");
        if (layer == null)
        {
            return;
        }

        if (layer.Transform.Find("Text")?.GameObject.GetComponent<Text>() is { } text)
        {
            text.Content = toast.Content;
        }

        // Later toasts stack below the earlier ones that are still up.
        Toasts.RemoveAll(t => !IsAlive(t));
        if (layer.Transform is RectTransform rect)
        {
            rect.AnchoredPosition = new Vector2(0, -16 - (104 * Toasts.Count));
        }

        Toasts.Add(layer);
        PluginMessenger.After(toast.Seconds, () =>
        {
            if (IsAlive(layer))
            {
                Destroy(layer);
            }
        });
    }

    private GameObject? Instantiate(string layout)
    {
        var prefab = Engine.Assets.Resources.Load<Prefab>(layout);
        if (prefab == null)
        {
            Debug.LogError("ServiceScreens: built-in layout " + layout + " is missing");
            return null;
        }

        return prefab.Instantiate(Canvas());
    }

    // A canvas of its own above the launch's popups, kept across scene loads like the service itself.
    private Transform Canvas()
    {
        if (!IsAlive(_canvas))
        {
            var canvas = new GameObject("ServiceScreensCanvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
            canvas.Transform.SetParent(Transform, false);
            canvas.GetComponent<Canvas>()!.SortingOrder = 300;
            var scaler = canvas.GetComponent<CanvasScaler>()!;
            scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1280, 720);
            scaler.MatchMode = CanvasScaler.ScreenMatchMode.Expand;
            _canvas = canvas.Transform;
        }

        return _canvas!;
    }
}
