using System.Numerics;
using Shell.Frame;

namespace Shell.UI;

/// <summary>An icon size (table "IconSizeData").</summary>
[LuaApi]
public sealed class IconSizeType : BaseCfg
{
    /// <summary>The icon's size; its x is the reference width for scaling.</summary>
    public Vector2 iconSize;

    /// <summary>Key into "TextData" for an item icon's count.</summary>
    public string iconNumText = string.Empty;

    /// <summary>Position of a user icon's level badge.</summary>
    public Vector2 userLevelOffset;

    /// <summary>Key into "TextData" for a hero icon's level.</summary>
    public string iconLevelText = string.Empty;

    /// <summary>Key into "FontSizeData" for the count.</summary>
    public string iconNumFontSize = string.Empty;

    /// <summary>Key into "FontSizeData" for the level.</summary>
    public string iconLevelFontSize = string.Empty;
}
