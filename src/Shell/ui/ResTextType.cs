using System.Numerics;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A resource icon followed by an amount (table "ResTextData").</summary>
[LuaApi]
public sealed class ResTextType : BaseCfg
{
    /// <summary>Size of the resource icon.</summary>
    public Vector2 iconSize;

    /// <summary>Vertical offset; kept for the tables, no widget applies it.</summary>
    public float offsetY;

    /// <summary>Key into "TextData" for the amount.</summary>
    public string textType = string.Empty;

    /// <summary>Key into "FontSizeData" for the amount.</summary>
    public string fontSizeType = string.Empty;

    /// <summary>How icon and amount are laid out.</summary>
    public LinearlayoutCfg containerCfg = new();
}
