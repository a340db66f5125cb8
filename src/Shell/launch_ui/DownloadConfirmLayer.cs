using Engine.UI;
using Shell.Frame;
using Shell.UI;
using Shell.Update;

namespace Shell.LaunchUi;

/// <summary>
/// A two-button confirmation: the download prompt, and the leave-game question. A button without a
/// handler does nothing and leaves the dialog open.
/// </summary>
public sealed class DownloadConfirmLayer : Base
{
    private Text? _tipText;
    private string _tipStr = string.Empty;
    private Button? _cancelButton;
    private Button? _okButton;
    private UpdateManager? _appLauncher;
    private UIManager? _uiMgr;

    /// <summary>Runs when the player confirms.</summary>
    public Action? OkHandler { get; set; }

    /// <summary>Runs when the player cancels.</summary>
    public Action? CancelHandler { get; set; }

    /// <summary>The question shown in the body.</summary>
    public string TipStr => _tipStr;

    /// <summary>The first-stage updater, as the dialog found it when it started.</summary>
    public UpdateManager? AppLauncher => _appLauncher;

    /// <summary>Sets the body text, at once when the dialog has started.</summary>
    public void setTipStr(string text)
    {
        _tipStr = text ?? string.Empty;
        if (_tipText != null)
        {
            ShowTip();
        }
    }

    /// <summary>Makes the back key close this dialog without running either handler.</summary>
    public void EnableKeyBackListener()
    {
        KeyDispatcherListener.Get(GameObject).onKeyBackClick = OnKeyBackClick;
        KeyDispatcher.GetInstance()?.RegisterKeyBack(GameObject);
    }

    /// <summary>Closes the dialog without running either handler.</summary>
    public void OnKeyBackClick() => Close();

    /// <summary>Presses the confirm button.</summary>
    public void OnOkClick() => Answer(OkHandler);

    /// <summary>Presses the cancel button.</summary>
    public void OnCancelClick() => Answer(CancelHandler);

    protected override void Start()
    {
        var parts = DialogParts.Of(this);
        if (parts == null)
        {
            return;
        }

        parts.SetTitle("tipPopupTitle");
        parts.HideCloseButton();
        _tipText = parts.Body;
        _cancelButton = parts.Button("CancelBtn", "wordCancel", OnCancelClick);
        _okButton = parts.Button("OkBtn", "noticeOk", OnOkClick);
        _appLauncher = facade.GetManager<UpdateManager>(ManagerName.Update);
        _uiMgr = this.UIManager;
        ShowTip();
    }

    protected override void OnDestroy() => KeyDispatcher.GetInstance()?.UnregisterKeyBack(GameObject);

    private void ShowTip()
    {
        if (_tipText != null)
        {
            LaunchText.ShowBody(_tipText, _tipStr);
        }
    }

    private void Answer(Action? handler)
    {
        if (handler == null)
        {
            return;
        }

        handler();
        Close();
    }

    // The kept download prompt is closed through the manager, so it forgets it; any other instance (the
    // leave-game question is not kept) closes itself, which the manager's close would not reach.
    private void Close()
    {
        var manager = _uiMgr ?? this.UIManager;
        if (manager != null && manager.DownloadConfirmLayerObject == GameObject)
        {
            manager.DestroyConfirmLayer();
            return;
        }

        Destroy(GameObject);
    }
}
