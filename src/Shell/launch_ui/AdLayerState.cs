using Engine.Core;
using Engine.UI;
using Shell.PlatformServices;

namespace Shell.LaunchUi;

/// <summary>The ad stand-in's layer: its caption follows the countdown, its close button closes the ad and the layer.</summary>
public sealed class AdLayerState : Behaviour
{
    private StandInAdScreen? _ad;
    private Text? _caption;

    /// <summary>The ad this layer shows.</summary>
    public StandInAdScreen? Ad => _ad;

    /// <summary>Binds the layer to the ad and wires its close button.</summary>
    public void Bind(StandInAdScreen ad)
    {
        _ad = ad;
        _caption = Transform.Find("Caption")?.GameObject.GetComponent<Text>();
        Transform.Find("CloseBtn")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(Close);
        Refresh();
    }

    /// <summary>The viewer presses the close button.</summary>
    public void Close()
    {
        _ad?.Close();
        Destroy(GameObject);
    }

    /// <summary>Shows the countdown, or closes the layer when the ad was closed elsewhere.</summary>
    public void Refresh()
    {
        if (_ad == null)
        {
            return;
        }

        if (_ad.Closed)
        {
            Destroy(GameObject);
            return;
        }

        if (_caption != null)
        {
            _caption.Content = _ad.Caption;
        }
    }
}
