using Engine.Core;
using Engine.Logging;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A label button styled from one "TextBtnHelperData" entry.</summary>
[LuaApi]
public sealed class TextBtnHelper : Behaviour, IBaseCfg<TextBtnHelperType>
{
    /// <summary>The background; it carries a <see cref="BtnBgSelector"/>.</summary>
    public GameObject? bgGo;

    /// <summary>The label; it carries a <see cref="CommonText"/>.</summary>
    public GameObject? textGo;

    /// <summary>The scene object that lines the parts up.</summary>
    public GameObject? container;

    /// <summary>Key of the entry.</summary>
    public string nameType = string.Empty;

    public IReadOnlyList<TextBtnHelperType> getTypesList() => ConfigDataUtil.GetBaseTextBtnHelperData()?.types ?? [];

    /// <summary>Styles the background and the parts, then lines them up once their sizes are known.</summary>
    public void fit()
    {
        if (ConfigDataUtil.GetBaseTextBtnHelperData()?.GetDataByValue(nameType) is not { } entry)
        {
            Debug.LogError("TextBtnHelper " + GameObject.Name + ": no entry '" + nameType + "'");
            return;
        }

        BtnBgSelector.Restyle(bgGo, entry.bgType);
        CommonText.Restyle(textGo, entry.textType, entry.textSizeType);
        LinearlayoutContainer.Arrange(container, entry.containerCfg, textGo);
    }

    protected override void Start() => fit();
}
