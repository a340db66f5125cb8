using Engine.Core;
using Engine.Logging;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A label-plus-cost button styled from one "TextResBtnHelperData" entry: label first, then cost.</summary>
[LuaApi]
public sealed class TextResBtnHelper : Behaviour, IBaseCfg<TextResBtnHelperType>
{
    /// <summary>The background; it carries a <see cref="BtnBgSelector"/>.</summary>
    public GameObject? bgGo;

    /// <summary>The label; it carries a <see cref="CommonText"/>.</summary>
    public GameObject? textGo;

    /// <summary>The cost; it carries a <see cref="ResText"/>.</summary>
    public GameObject? resTextGo;

    /// <summary>The scene object that lines the parts up.</summary>
    public GameObject? container;

    /// <summary>Key of the entry.</summary>
    public string nameType = string.Empty;

    public IReadOnlyList<TextResBtnHelperType> getTypesList() => ConfigDataUtil.GetBaseTextResBtnHelperData()?.types ?? [];

    /// <summary>Styles the background and the parts, then lines them up once their sizes are known.</summary>
    public void fit()
    {
        if (ConfigDataUtil.GetBaseTextResBtnHelperData()?.GetDataByValue(nameType) is not { } entry)
        {
            Debug.LogError("TextResBtnHelper " + GameObject.Name + ": no entry '" + nameType + "'");
            return;
        }

        BtnBgSelector.Restyle(bgGo, entry.bgType);
        ResText.Restyle(resTextGo, entry.resTextType);
        CommonText.Restyle(textGo, entry.textType, entry.textSizeType);
        LinearlayoutContainer.Arrange(container, entry.containerCfg, textGo, resTextGo);
    }

    protected override void Start() => fit();
}
