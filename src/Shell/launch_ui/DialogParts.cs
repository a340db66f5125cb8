using Engine.Core;
using Engine.Logging;
using Engine.UI;

namespace Shell.LaunchUi;

/// <summary>
/// The layout convention every launch dialog shares: a panel "PopupBgSmall" holding the title "TitleText",
/// the body "CommonText", the close button "CommonCloseBtn" (hidden by the launch dialogs) and the action
/// buttons, each labelled by its child text.
/// </summary>
internal sealed class DialogParts
{
    public const string Panel = "PopupBgSmall";

    private readonly Transform _panel;
    private readonly string _dialog;

    private DialogParts(Transform panel, string dialog)
    {
        _panel = panel;
        _dialog = dialog;
    }

    /// <summary>The parts of a dialog; null, with an error naming the dialog, when the layout lacks the panel.</summary>
    public static DialogParts? Of(Component dialog)
    {
        var panel = dialog.Transform.Find(Panel);
        if (panel == null)
        {
            Debug.LogError(dialog.GetType().Name + ": the layout " + dialog.GameObject.Name + " has no " + Panel);
            return null;
        }

        return new DialogParts(panel, dialog.GetType().Name);
    }

    public Text? Title => Find<Text>("TitleText");

    public Text? Body => Find<Text>("CommonText");

    /// <summary>Hides the close button: the launch dialogs close through their own buttons only.</summary>
    public void HideCloseButton() => _panel.Find("CommonCloseBtn")?.GameObject.SetActive(false);

    public void SetTitle(string key)
    {
        if (Title is { } title)
        {
            title.Content = LaunchText.Get(key);
        }
    }

    /// <summary>Labels the button with the text of <paramref name="key"/> and attaches <paramref name="onClick"/>.</summary>
    public Button? Button(string name, string key, Action onClick)
    {
        var button = Find<Button>(name);
        if (button == null)
        {
            return null;
        }

        if (button.GetComponentInChildren<Text>() is { } label)
        {
            label.Content = LaunchText.Get(key);
        }

        button.OnClick.AddListener(onClick);
        return button;
    }

    private T? Find<T>(string name)
        where T : Component
    {
        var part = _panel.Find(name)?.GetComponent<T>();
        if (part == null)
        {
            Debug.LogError(_dialog + ": " + Panel + "/" + name + " (" + typeof(T).Name + ") is missing");
        }

        return part;
    }
}
