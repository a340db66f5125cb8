using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Shell.LaunchUi;

/// <summary>A start-button screen: its operations are bound to the controls of a screen layout.</summary>
public sealed class StartScript : Behaviour
{
    /// <summary>The percentage label, hidden until the start button is pressed.</summary>
    public Text? percentText { get; set; }

    /// <summary>The start button was pressed: show the percentage.</summary>
    public void OnStartClick() => percentText?.GameObject.SetActive(true);

    /// <summary>Shows the loading progress, <paramref name="percent"/> from 0 to 1.</summary>
    public void UpdateProgress(float percent)
    {
        if (percentText != null)
        {
            percentText.Content = "Loading" + string.Format(CultureInfo.InvariantCulture, "{0}%", percent * 100f);
        }
    }

    /// <summary>Loading has finished: give back what the loading held.</summary>
    public void LoadSuccessHandler()
    {
        GC.Collect();
        Engine.Assets.Resources.UnloadUnusedAssets();
    }

    protected override void Awake() => percentText?.GameObject.SetActive(false);
}
