using Engine.Core;
using Engine.Logging;
using Engine.UI;

namespace Shell.UI;

/// <summary>Puts a "BtnSizeData" background on the button and gives the button the picture's height; the width stays.</summary>
public sealed class BtnBgSelector : Behaviour, IBaseCfg<BtnSizeType>
{
    private const float WidthStep = 10f;

    /// <summary>Key of the background entry.</summary>
    public string nameType = string.Empty;

    /// <summary>Sets the key on the background of <paramref name="go"/> and fits it.</summary>
    internal static void Restyle(GameObject? go, string bgType)
    {
        if (go?.GetComponent<BtnBgSelector>() is { } bg)
        {
            bg.nameType = bgType;
            bg.fit();
        }
    }

    public IReadOnlyList<BtnSizeType> getTypesList() => ConfigDataUtil.GetBaseBtnData()?.types ?? [];

    public void fit()
    {
        var table = ConfigDataUtil.GetBaseBtnData();
        if (string.IsNullOrEmpty(nameType) || table == null)
        {
            return;
        }

        if (table.GetDataByValue(nameType)?.iconSp is not { } sprite)
        {
            Debug.LogError("BtnBgSelector " + GameObject.Name + ": BtnSizeData has no background picture for '" + nameType + "'");
            return;
        }

        if (GetComponent<Image>() is { } image)
        {
            image.Sprite = sprite;
        }

        var rect = (RectTransform)Transform;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, sprite.TextureRect.Height);

        // Button widths come in steps of ten so that rows of buttons line up; others are reported, not changed.
        if (rect.Rect.Width % WidthStep != 0)
        {
            Debug.LogError(nameType + " not fit");
        }
    }
}
