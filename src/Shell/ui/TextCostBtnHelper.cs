using Engine.Core;
using Engine.Logging;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A cost button styled from one "TextCostBtnHelperData" entry.</summary>
[LuaApi]
public sealed class TextCostBtnHelper : Behaviour, IBaseCfg<TextCostBtnHelperType>
{
    /// <summary>The background; it carries a <see cref="BtnBgSelector"/>.</summary>
    public GameObject? bgGo;

    /// <summary>The cost; it carries a <see cref="ResText"/>.</summary>
    public GameObject? resGo;

    /// <summary>The scene object that lines the parts up.</summary>
    public GameObject? container;

    /// <summary>Key of the entry.</summary>
    public string nameType = string.Empty;

    public IReadOnlyList<TextCostBtnHelperType> getTypesList() => ConfigDataUtil.GetBaseTextCostBtnHelperData()?.types ?? [];

    /// <summary>Styles the background and the parts, then lines them up once their sizes are known.</summary>
    public void fit()
    {
        if (ConfigDataUtil.GetBaseTextCostBtnHelperData()?.GetDataByValue(nameType) is not { } entry)
        {
            Debug.LogError("TextCostBtnHelper " + GameObject.Name + ": no entry '" + nameType + "'");
            return;
        }

        BtnBgSelector.Restyle(bgGo, entry.bgType);
        ResText.Restyle(resGo, entry.resTextType);
        LinearlayoutContainer.Arrange(container, entry.containerCfg, resGo);
    }

    protected override void Start() => fit();
}
