using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Shell.Frame;

namespace Shell.UI;

/// <summary>Scales an icon subtree uniformly so that its own width shows at the entry's icon width.</summary>
[LuaApi]
public sealed class IconScaleContainer : Behaviour
{
    /// <summary>Key of the icon size.</summary>
    public string nameType = string.Empty;

    public void fit()
    {
        if (IconSizes.Find(this, nameType) is not { } entry)
        {
            return;
        }

        var width = ((RectTransform)Transform).Rect.Width;
        if (width <= 0)
        {
            Debug.LogError("IconScaleContainer " + GameObject.Name + ": a rectangle without width cannot be scaled to '" + nameType + "'");
            return;
        }

        var s = entry.iconSize.X / width;
        Transform.LocalScale = new Vector3(s, s, s);
    }

    protected override void Start() => fit();
}
