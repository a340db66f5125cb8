using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using Shell.Frame;
using Shell.UI;
using Shell.Update;

namespace Shell.LaunchUi;

/// <summary>
/// Creates and destroys the launch screens from the built-in layouts: the UI root, the cover, the
/// confirmation dialogs and the network-error dialog. Registered as "UI". The update stages ask for these
/// screens through facade messages, which this manager takes while it lives; while it lives it also shows
/// the root canvas's purchase notices.
/// </summary>
public sealed class UIManager : Manager, IView, IPurchaseNotices
{
    /// <summary>Folder of the built-in launch layouts among the packaged resources.</summary>
    public const string LayoutFolder = "UnAssetBundle/";

    /// <summary>Tag of the launch UI root.</summary>
    public const string UIRootTag = "UIRoot";

    private readonly List<string> _messageList =
        [NotiConst.SHOW_COVER_LAYER, NotiConst.SHOW_DOWNLOAD_CONFIRM, NotiConst.SHOW_NETWORK_ERROR];

    private GameObject? _uiRoot;
    private GameObject? _popupCanvas;
    private GameObject? _coverLayer;
    private GameObject? _downloadConfirmLayer;
    private GameObject? _networkErrorLayer;
    private Prefab? _tipPrefab;

    /// <summary>The cover shown now, or null.</summary>
    public GameObject? CoverLayer => IsAlive(_coverLayer) ? _coverLayer : null;

    /// <summary>The last download confirmation shown, or null.</summary>
    public GameObject? DownloadConfirmLayerObject => IsAlive(_downloadConfirmLayer) ? _downloadConfirmLayer : null;

    /// <summary>The network-error dialog shown now, or null.</summary>
    public GameObject? NetworkErrorLayer => IsAlive(_networkErrorLayer) ? _networkErrorLayer : null;

    /// <summary>Shows a new cover screen under the root's "UICanvas", replacing the one shown.</summary>
    public void ShowCoverLayer()
    {
        InitUIRoot();
        DestroyCoverLayer();
        var canvas = IsAlive(_uiRoot) ? _uiRoot!.Transform.Find("UICanvas") : null;
        _coverLayer = InstantiateLayout("LaunchCoverLayer", canvas);
        _coverLayer?.AddComponent<CoverScene>();
    }

    /// <summary>Asks the player before a download; the dialog is kept as the download confirmation.</summary>
    public void ShowDownloadConfirmLayer(Action? okHandler, Action? cancelHandler, string tipStr)
    {
        var dialog = ShowConfirm(okHandler, cancelHandler, tipStr);
        _downloadConfirmLayer = dialog?.GameObject;
    }

    /// <summary>The same confirmation dialog, not kept; returns its component (null when the layout is missing).</summary>
    public DownloadConfirmLayer? ShowKeybackConfirmLayer(Action? okHandler, Action? cancelHandler, string tipStr) =>
        ShowConfirm(okHandler, cancelHandler, tipStr);

    /// <summary>
    /// Shows the network-error dialog with a retry action; while one is shown, further requests are dropped
    /// (its retry covers them).
    /// </summary>
    public void ShowNetworErrorLayer(Action? okHandler, int errorCode, string errorMsg)
    {
        if (IsAlive(_networkErrorLayer))
        {
            return;
        }

        _tipPrefab ??= LoadLayout("LaunchPopupNoticeOk");
        var parent = PopupParent();
        _networkErrorLayer = _tipPrefab?.Instantiate(parent);
        _networkErrorLayer?.AddComponent<UpdateNetworkErrorLayer>().UpdateTipWithError(okHandler, errorCode, errorMsg);
    }

    public void OnMessage(IMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message.Name)
        {
            case NotiConst.SHOW_COVER_LAYER:
                ShowCoverLayer();
                break;
            case NotiConst.SHOW_DOWNLOAD_CONFIRM when message.Body is DownloadConfirmRequest confirm:
                ShowDownloadConfirmLayer(confirm.Ok, confirm.Cancel, confirm.Tip);
                break;
            case NotiConst.SHOW_NETWORK_ERROR when message.Body is NetworkErrorRequest error:
                ShowNetworErrorLayer(error.Retry, error.ErrorCode, error.Message);
                break;
        }
    }

    /// <summary>A purchase notice with an OK button under the root canvas's popup canvas.</summary>
    public void ShowPurchaseNotice(Transform popupCanvas, UIMessage message) =>
        InstantiateLayout("LaunchPopupNoticeOk", popupCanvas)?.AddComponent<MessageLayer>().SetMessage(message);

    /// <summary>The spinner that waits for billing under the root canvas's popup canvas; it goes when billing is up.</summary>
    public void ShowPurchaseWaiting(Transform popupCanvas) =>
        InstantiateLayout("PurchaseLoadingLayer", popupCanvas)?.AddComponent<PurchaseLoadingLayer>();

    public void DestroyNetworkErrorLayer() => DestroyKept(ref _networkErrorLayer);

    public void DestroyConfirmLayer() => DestroyKept(ref _downloadConfirmLayer);

    public void DestroyCoverLayer() => DestroyKept(ref _coverLayer);

    protected override void Awake()
    {
        RegisterMessage(this, _messageList);
        RootUIContainer.Notices = this;
    }

    protected override void OnDestroy()
    {
        RemoveMessage(this, _messageList);
        if (ReferenceEquals(RootUIContainer.Notices, this))
        {
            RootUIContainer.Notices = null;
        }

        DestroyNetworkErrorLayer();
        DestroyConfirmLayer();
        DestroyCoverLayer();
    }

    private static Prefab? LoadLayout(string name)
    {
        var prefab = Engine.Assets.Resources.Load<Prefab>(LayoutFolder + name);
        if (prefab == null)
        {
            Debug.LogError("UIManager: built-in layout " + LayoutFolder + name + " is missing");
        }

        return prefab;
    }

    private static GameObject? InstantiateLayout(string name, Transform? parent) => LoadLayout(name)?.Instantiate(parent);

    private static void DestroyKept(ref GameObject? kept)
    {
        if (IsAlive(kept))
        {
            Destroy(kept!);
        }

        kept = null;
    }

    // The root is made once; a root that survives a relaunch (or one a scene brings) is found by its tag.
    private void InitUIRoot()
    {
        if (GameObject.FindWithTag(UIRootTag) == null)
        {
            var root = InstantiateLayout("LaunchUIRoot", null);
            if (root != null)
            {
                root.Transform.Position = Transform.Position;
                root.Transform.Rotation = Transform.Rotation;
            }
        }

        if (!IsAlive(_uiRoot))
        {
            _uiRoot = GameObject.FindWithTag(UIRootTag);
            _popupCanvas = _uiRoot?.Transform.Find("PopupCanvas")?.GameObject;
        }
    }

    private Transform? PopupParent()
    {
        if (!IsAlive(_popupCanvas) && IsAlive(_uiRoot))
        {
            _popupCanvas = _uiRoot!.Transform.Find("PopupCanvas")?.GameObject;
        }

        return IsAlive(_popupCanvas) ? _popupCanvas!.Transform : null;
    }

    private DownloadConfirmLayer? ShowConfirm(Action? okHandler, Action? cancelHandler, string tipStr)
    {
        var dialog = InstantiateLayout("LaunchPopupNoticeCancelAndOk", PopupParent())?.AddComponent<DownloadConfirmLayer>();
        if (dialog == null)
        {
            return null;
        }

        dialog.OkHandler = okHandler;
        dialog.CancelHandler = cancelHandler;
        dialog.setTipStr(tipStr);
        return dialog;
    }
}
