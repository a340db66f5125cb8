using Engine.Core;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A label button styled from one "TextBtnHelperData" entry.</summary>
[LuaApi]
public sealed class TextBtnHelper : BtnHelper<TextBtnHelperType>
{
    /// <summary>The label; it carries a <see cref="CommonText"/>.</summary>
    public GameObject? textGo;

    protected override BaseCfgData<TextBtnHelperType>? Table() => ConfigDataUtil.GetBaseTextBtnHelperData();

    protected override (string BgType, LinearlayoutCfg Layout) StyleParts(TextBtnHelperType entry)
    {
        CommonText.Restyle(textGo, entry.textType, entry.textSizeType);
        return (entry.bgType, entry.containerCfg);
    }

    protected override GameObject?[] Parts() => [textGo];
}
