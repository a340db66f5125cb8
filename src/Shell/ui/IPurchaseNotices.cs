using Engine.Core;

namespace Shell.UI;

/// <summary>
/// What the root canvas shows for the purchase messages. The notice and spinner layouts and their dialog
/// components belong to the launch screens, which sit above this folder; they install themselves on
/// <see cref="RootUIContainer"/>.
/// </summary>
public interface IPurchaseNotices
{
    /// <summary>Shows <paramref name="message"/> in a notice with an OK button under <paramref name="popupCanvas"/>.</summary>
    void ShowPurchaseNotice(Transform popupCanvas, UIMessage message);

    /// <summary>Shows the spinner that waits for billing under <paramref name="popupCanvas"/>.</summary>
    void ShowPurchaseWaiting(Transform popupCanvas);
}
