using Shell.Frame;

namespace Shell.UI;

/// <summary>A cost button (table "TextCostBtnHelperData").</summary>
[LuaApi]
public sealed class TextCostBtnHelperType : BaseCfg
{
    /// <summary>Key into "ResTextData" for the cost.</summary>
    public string resTextType = string.Empty;

    /// <summary>Key into "BtnSizeData" for the background.</summary>
    public string bgType = string.Empty;

    /// <summary>How the cost is laid out.</summary>
    public LinearlayoutCfg containerCfg = new();
}
