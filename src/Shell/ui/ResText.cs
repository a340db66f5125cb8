using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A resource icon followed by an amount, sized, styled and laid out from a "ResTextData" entry.</summary>
[LuaApi]
public sealed class ResText : Behaviour, IBaseCfg<ResTextType>
{
    /// <summary>Key of the entry.</summary>
    public string nameType = string.Empty;

    /// <summary>The icon; it carries a rectangle and a layout element.</summary>
    public GameObject? resGo;

    /// <summary>The amount; it carries a <see cref="CommonText"/>.</summary>
    public GameObject? textGo;

    private ResTextData? _data;

    /// <summary>Sets the key on the widget of <paramref name="go"/> and fits it.</summary>
    internal static void Restyle(GameObject? go, string resTextType)
    {
        if (go?.GetComponent<ResText>() is { } res)
        {
            res.nameType = resTextType;
            res.fit();
        }
    }

    public IReadOnlyList<ResTextType> getTypesList() => ConfigDataUtil.GetResTextData()?.types ?? [];

    public void fit()
    {
        _data = ConfigDataUtil.GetResTextData();
        if (string.IsNullOrEmpty(nameType) || _data == null)
        {
            return;
        }

        if (_data.GetDataByValue(nameType) is not { } entry)
        {
            Debug.LogError("ResText " + GameObject.Name + ": ResTextData has no entry '" + nameType + "'");
            return;
        }

        if (resGo?.Transform is RectTransform icon)
        {
            icon.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, entry.iconSize.X);
            icon.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, entry.iconSize.Y);
            var element = resGo.GetComponent<LayoutElement>() ?? resGo.AddComponent<LayoutElement>();
            element.PreferredWidth = entry.iconSize.X;
            element.PreferredHeight = entry.iconSize.Y;
        }

        CommonText.Restyle(textGo, entry.textType, entry.fontSizeType);
        LinearlayoutContainer.Arrange(GameObject, entry.containerCfg, resGo, textGo);
    }
}
