/*
 * Sizes an icon, its picture and its frame from one table entry found by key. Awake runs the fit
 * once; code that changes the key later must call fit again, since nothing here watches the field.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A framed icon: it and its frame take the entry's frame size, the picture inside its icon size.</summary>
[LuaApi]
public sealed class BaseIcon : Behaviour, IBaseCfg<BaseIconType>
{
    /// <summary>Key of the entry.</summary>
    public string nameType = string.Empty;

    /// <summary>The inner picture.</summary>
    public GameObject? iconImg;

    /// <summary>The frame.</summary>
    public GameObject? frameImg;

    public IReadOnlyList<BaseIconType> getTypesList() => ConfigDataUtil.GetBaseIconData()?.types ?? [];

    public void fit()
    {
        var table = ConfigDataUtil.GetBaseIconData();
        // An empty key or missing table leaves the sizes as they are without a log; an unknown key
        // is logged below.
        if (string.IsNullOrEmpty(nameType) || table == null)
        {
            return;
        }

        if (table.GetDataByValue(nameType) is not { } entry)
        {
            Debug.LogError("BaseIcon " + GameObject.Name + ": BaseIconData has no entry '" + nameType + "'");
            return;
        }

        Size(GameObject, entry.frameSize);
        Size(iconImg, entry.iconSize);
        Size(frameImg, entry.frameSize);
    }

    protected override void Awake() => fit();

    /// <summary>
    /// An unset object, or one whose transform is no RectTransform, is skipped silently, so the
    /// picture and the frame are optional.
    /// </summary>
    private static void Size(GameObject? go, Vector2 size)
    {
        if (go?.Transform is RectTransform rect)
        {
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
        }
    }
}
