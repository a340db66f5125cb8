using Engine.Core;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A label-plus-cost button styled from one "TextResBtnHelperData" entry: label first, then cost.</summary>
[LuaApi]
public sealed class TextResBtnHelper : BtnHelper<TextResBtnHelperType>
{
    /// <summary>The label; it carries a <see cref="CommonText"/>.</summary>
    public GameObject? textGo;

    /// <summary>The cost; it carries a <see cref="ResText"/>.</summary>
    public GameObject? resTextGo;

    protected override BaseCfgData<TextResBtnHelperType>? Table() => ConfigDataUtil.GetBaseTextResBtnHelperData();

    protected override (string BgType, LinearlayoutCfg Layout) StyleParts(TextResBtnHelperType entry)
    {
        ResText.Restyle(resTextGo, entry.resTextType);
        CommonText.Restyle(textGo, entry.textType, entry.textSizeType);
        return (entry.bgType, entry.containerCfg);
    }

    protected override GameObject?[] Parts() => [textGo, resTextGo];
}
