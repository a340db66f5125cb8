using Engine.Core;
using Shell.Frame;

namespace Shell.UI;

/// <summary>Sets a rectangle to the entry's icon size, unscaled.</summary>
[LuaApi]
public sealed class IconUnscaleContainer : Behaviour
{
    /// <summary>Key of the icon size.</summary>
    public string nameType = string.Empty;

    public void fit()
    {
        if (IconSizes.Find(this, nameType) is { } entry)
        {
            var rect = (RectTransform)Transform;
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, entry.iconSize.X);
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, entry.iconSize.Y);
        }
    }

    protected override void Start() => fit();
}
