using Engine.Core;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A cost button styled from one "TextCostBtnHelperData" entry.</summary>
[LuaApi]
public sealed class TextCostBtnHelper : BtnHelper<TextCostBtnHelperType>
{
    /// <summary>The cost; it carries a <see cref="ResText"/>.</summary>
    public GameObject? resGo;

    protected override BaseCfgData<TextCostBtnHelperType>? Table() => ConfigDataUtil.GetBaseTextCostBtnHelperData();

    protected override (string BgType, LinearlayoutCfg Layout) StyleParts(TextCostBtnHelperType entry)
    {
        ResText.Restyle(resGo, entry.resTextType);
        return (entry.bgType, entry.containerCfg);
    }

    protected override GameObject?[] Parts() => [resGo];
}
