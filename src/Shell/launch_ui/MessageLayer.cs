using Engine.UI;
using Shell.Frame;
using Shell.UI;

namespace Shell.LaunchUi;

/// <summary>A notice with a title, a text and an OK button that closes it.</summary>
public sealed class MessageLayer : Base
{
    private Text? _title;
    private Text? _content;

    /// <summary>Shows the notice's title and text.</summary>
    public void SetMessage(UIMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (_title != null)
        {
            _title.Content = message.title;
        }

        if (_content != null)
        {
            LaunchText.ShowBody(_content, message.content);
        }
    }

    /// <summary>Presses the OK button.</summary>
    public void OnOkClick() => Destroy(GameObject);

    protected override void Awake()
    {
        var parts = DialogParts.Of(this);
        if (parts == null)
        {
            return;
        }

        _title = parts.Title;
        _content = parts.Body;
        parts.HideCloseButton();
        parts.Button("OkButton", "noticeOk", OnOkClick);
    }
}
