using Engine.Logging;
using Shell.Frame;

namespace Shell.LaunchUi;

/// <summary>The restart dialog: one button that relaunches the game. Layouts or scripts add it.</summary>
public sealed class UpdateExitLayer : Base
{
    /// <summary>Presses the restart button.</summary>
    public void OnExitClick()
    {
        Debug.Log("onExit");
        SceneMgr.GetInstance()?.RelaunchGame();
    }

    protected override void Start()
    {
        var parts = DialogParts.Of(this);
        if (parts == null)
        {
            return;
        }

        parts.SetTitle("appRestartTitle");
        if (parts.Body is { } body)
        {
            LaunchText.ShowBody(body, LaunchText.Raw("appRestartTip"));
        }

        parts.HideCloseButton();
        parts.Button("OkButton", "appRestart", OnExitClick);
    }
}
