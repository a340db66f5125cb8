using Engine.Drawing;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A progress bar's look (table "ProgressData").</summary>
[LuaApi]
public sealed class ProgressType : BaseCfg
{
    /// <summary>Key into "TextData" for the label.</summary>
    public string textType = string.Empty;

    /// <summary>Key into "FontSizeData" for the label.</summary>
    public string textFontSizeType = string.Empty;

    /// <summary>Background image; its pixel height becomes the bar's height.</summary>
    public Sprite? bgSp;

    /// <summary>Fill image.</summary>
    public Sprite? fillSp;
}
