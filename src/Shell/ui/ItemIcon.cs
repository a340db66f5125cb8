using Engine.Core;
using Shell.Frame;

namespace Shell.UI;

/// <summary>An item icon with its count label.</summary>
[LuaApi]
public sealed class ItemIcon : IconSizeWidget
{
    /// <summary>The label; it carries a <see cref="CommonText"/>.</summary>
    public GameObject? numText;

    protected override void FitBadge(IconSizeType entry) => CommonText.SetKeys(numText, entry.iconNumText, entry.iconNumFontSize);
}
