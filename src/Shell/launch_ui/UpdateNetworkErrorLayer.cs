using System.Globalization;
using Engine.Logging;
using Shell.Frame;
using Shell.UI;

namespace Shell.LaunchUi;

/// <summary>The network-error dialog of the update stages: what failed, with its status, and a retry button.</summary>
public sealed class UpdateNetworkErrorLayer : Base
{
    private Action? _okHandler;

    /// <summary>The body text as last set.</summary>
    public string TipText { get; private set; } = string.Empty;

    /// <summary>Sets the body from the failure and keeps the retry action.</summary>
    public void UpdateTipWithError(Action? okHandler, int errorCode, string? errorMsg)
    {
        _okHandler = okHandler;
        if (errorCode != 0 && !string.IsNullOrEmpty(errorMsg))
        {
            // The dialog shows a one-line summary; the whole text the failure carried is kept here.
            Debug.LogWarning("network error status:" + errorCode.ToString(CultureInfo.InvariantCulture) + " message:" + errorMsg);
        }

        TipText = FormatTip(LaunchText.Raw("appUpdateNetwotkErrorTip"), errorCode, errorMsg);
        if (DialogParts.Of(this)?.Body is { } body)
        {
            LaunchText.ShowBody(body, TipText);
        }
    }

    /// <summary>
    /// The body: the tip, then on a line of its own the status (and the message when there is one) unless the
    /// code is 0. The message may be whatever a server sent, so only a one-line plain summary of it is shown. The
    /// status is isolated from the sentence, so in a right-to-left language it keeps its own left-to-right order.
    /// </summary>
    public static string FormatTip(string tip, int errorCode, string? errorMsg)
    {
        if (errorCode == 0)
        {
            return tip;
        }

        errorMsg = PlainMessage.OneLine(errorMsg);
        return tip + " \n" + ArabicDigits.Isolate(string.IsNullOrEmpty(errorMsg)
            ? string.Format(CultureInfo.InvariantCulture, "(status:{0})", errorCode)
            : string.Format(CultureInfo.InvariantCulture, "(status:{0}, message:{1})", errorCode, errorMsg));
    }

    /// <summary>Presses the retry button.</summary>
    public void OnRetryClick()
    {
        Debug.Log("onRetryClick");
        _okHandler?.Invoke();
        this.UIManager?.DestroyNetworkErrorLayer();
    }

    protected override void Start()
    {
        var parts = DialogParts.Of(this);
        if (parts == null)
        {
            return;
        }

        parts.SetTitle("appUpdateNetworkErrorTitle");
        parts.HideCloseButton();
        parts.Button("OkButton", "appUpdateRetry", OnRetryClick);
    }
}
