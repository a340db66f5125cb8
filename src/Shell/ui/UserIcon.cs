using Engine.Core;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A player's icon with its level badge placed by the entry.</summary>
[LuaApi]
public sealed class UserIcon : IconSizeWidget
{
    /// <summary>The level badge.</summary>
    public GameObject? levelBg;

    protected override void FitBadge(IconSizeType entry)
    {
        if (levelBg?.Transform is RectTransform badge)
        {
            badge.AnchoredPosition = entry.userLevelOffset;
        }
    }
}
