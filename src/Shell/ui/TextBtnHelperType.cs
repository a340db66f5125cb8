using Shell.Frame;

namespace Shell.UI;

/// <summary>A label button (table "TextBtnHelperData").</summary>
[LuaApi]
public sealed class TextBtnHelperType : BaseCfg
{
    /// <summary>Key into "TextData" for the label.</summary>
    public string textType = string.Empty;

    /// <summary>Key into "FontSizeData" for the label.</summary>
    public string textSizeType = string.Empty;

    /// <summary>Key into "BtnSizeData" for the background.</summary>
    public string bgType = string.Empty;

    /// <summary>How the label is laid out.</summary>
    public LinearlayoutCfg containerCfg = new();
}
