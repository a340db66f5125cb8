using Shell.Frame;

namespace Shell.UI;

/// <summary>A label-plus-cost button (table "TextResBtnHelperData").</summary>
[LuaApi]
public sealed class TextResBtnHelperType : BaseCfg
{
    /// <summary>Key into "TextData" for the label.</summary>
    public string textType = string.Empty;

    /// <summary>Key into "FontSizeData" for the label.</summary>
    public string textSizeType = string.Empty;

    /// <summary>Key into "ResTextData" for the cost.</summary>
    public string resTextType = string.Empty;

    /// <summary>Key into "BtnSizeData" for the background.</summary>
    public string bgType = string.Empty;

    /// <summary>How label and cost are laid out.</summary>
    public LinearlayoutCfg containerCfg = new();
}
