using Engine.Drawing;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A button background (table "BtnSizeData").</summary>
[LuaApi]
public sealed class BtnSizeType : BaseCfg
{
    /// <summary>The background image; its pixel height becomes the button's height.</summary>
    public Sprite? iconSp;
}
