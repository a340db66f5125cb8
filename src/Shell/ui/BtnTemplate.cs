using Engine.Core;
using Engine.Drawing;
using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>Several prepared variants of one button, of which one is shown.</summary>
[LuaApi]
public sealed class BtnTemplate : Behaviour
{
    /// <summary>The variants.</summary>
    public List<Button> btnList = [];

    /// <summary>The variant shown.</summary>
    public Button? showBtn;

    /// <summary>The label, for the scripts.</summary>
    public Text? textLabel;

    /// <summary>The amount, for the scripts.</summary>
    public Text? numLabel;

    /// <summary>The icon.</summary>
    public Image? icon;

    /// <summary>Shows the variant at <paramref name="sizeType"/> and hides the others; an index past the list changes nothing.</summary>
    public void SetType(int sizeType)
    {
        if (sizeType >= btnList.Count)
        {
            return;
        }

        for (var i = 0; i < btnList.Count; i++)
        {
            btnList[i].GameObject.SetActive(i == sizeType);
        }

        if (sizeType >= 0)
        {
            showBtn = btnList[sizeType];
        }
    }

    /// <summary>Puts <paramref name="sprite"/> on the icon; none keeps the icon as it is.</summary>
    public void SetBtnIcon(Sprite? sprite)
    {
        if (sprite != null && icon != null)
        {
            icon.Sprite = sprite;
        }
    }
}
