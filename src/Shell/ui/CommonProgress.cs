using Engine.Core;
using Engine.Logging;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>
/// A progress bar styled from a "ProgressData" entry: fill and background pictures on the children
/// "Fill Area/Fill" and "Background", the bar as high as the background picture, the label "ProgressText" restyled.
/// </summary>
[LuaApi]
public sealed class CommonProgress : Behaviour, IBaseCfg<ProgressType>
{
    /// <summary>Key of the entry.</summary>
    public string nameType = string.Empty;

    public IReadOnlyList<ProgressType> getTypesList() => ConfigDataUtil.GetBaseProgressData()?.types ?? [];

    public void fit()
    {
        var table = ConfigDataUtil.GetBaseProgressData();
        if (string.IsNullOrEmpty(nameType) || table == null)
        {
            return;
        }

        var entry = table.GetDataByValue(nameType);
        var fill = Transform.Find("Fill Area/Fill")?.GameObject.GetComponent<Image>();
        var background = Transform.Find("Background")?.GameObject.GetComponent<Image>();
        var label = Transform.Find("ProgressText")?.GameObject;
        if (entry?.bgSp == null || fill == null || background == null || label == null)
        {
            Debug.LogError("CommonProgress " + GameObject.Name + ": " + (entry?.bgSp == null
                ? "ProgressData has no entry '" + nameType + "' with a background picture"
                : "the bar needs the children \"Fill Area/Fill\", \"Background\" and \"ProgressText\""));
            return;
        }

        fill.Sprite = entry.fillSp;
        background.Sprite = entry.bgSp;
        ((RectTransform)Transform).SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, entry.bgSp.TextureRect.Height);
        CommonText.Restyle(label, entry.textType, entry.textFontSizeType);
    }
}
