using Engine.Core;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A hero icon with its level label.</summary>
[LuaApi]
public sealed class HeroIcon : IconSizeWidget
{
    /// <summary>The label; it carries a <see cref="CommonText"/>.</summary>
    public GameObject? levelText;

    protected override void FitBadge(IconSizeType entry) => CommonText.SetKeys(levelText, entry.iconLevelText, entry.iconLevelFontSize);
}
