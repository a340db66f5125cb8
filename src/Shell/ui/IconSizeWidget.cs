using Engine.Core;
using Engine.Logging;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// Base of the item, hero and user icons: one "IconSizeData" key gives the icon its size and is handed on to
/// its scaling and unscaled parts; each icon then sets the keys or place of its own badge. The parts only take
/// the key; they size themselves when they are started.
/// </summary>
[LuaApi]
public abstract class IconSizeWidget : Behaviour, IBaseCfg<IconSizeType>
{
    /// <summary>Key of the icon size.</summary>
    public string nameType = string.Empty;

    /// <summary>The subtree scaled to the icon width; it carries an <see cref="IconScaleContainer"/>.</summary>
    public GameObject? scaleGo;

    /// <summary>The subtree set to the icon size; it carries an <see cref="IconUnscaleContainer"/>.</summary>
    public GameObject? unscaleGo;

    public IReadOnlyList<IconSizeType> getTypesList() => ConfigDataUtil.GetBaseIconSizeData()?.types ?? [];

    public void fit()
    {
        var table = ConfigDataUtil.GetBaseIconSizeData();
        if (string.IsNullOrEmpty(nameType) || table == null)
        {
            return;
        }

        if (table.GetDataByValue(nameType) is not { } entry)
        {
            Debug.LogError(GetType().Name + " " + GameObject.Name + ": IconSizeData has no entry '" + nameType + "'");
            return;
        }

        var rect = (RectTransform)Transform;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, entry.iconSize.X);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, entry.iconSize.Y);
        if (scaleGo?.GetComponent<IconScaleContainer>() is { } scale)
        {
            scale.nameType = nameType;
        }

        FitBadge(entry);
        if (unscaleGo?.GetComponent<IconUnscaleContainer>() is { } unscale)
        {
            unscale.nameType = nameType;
        }
    }

    /// <summary>Keys or places the icon's own badge.</summary>
    protected abstract void FitBadge(IconSizeType entry);

    // Created from a layout: the keys reach the parts before they start and size themselves.
    protected override void Awake() => fit();
}
