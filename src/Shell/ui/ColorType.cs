using Engine.Core;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A named colour (table "ColorData").</summary>
[LuaApi]
public sealed class ColorType : BaseCfg
{
    /// <summary>The colour, channels in 0..1.</summary>
    public Color color = Color.White;
}
