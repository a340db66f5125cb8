using System.Numerics;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A framed icon's sizes (table "BaseIconData").</summary>
[LuaApi]
public sealed class BaseIconType : BaseCfg
{
    /// <summary>Size of the icon and of its frame image.</summary>
    public Vector2 frameSize;

    /// <summary>Size of the inner picture.</summary>
    public Vector2 iconSize;
}
