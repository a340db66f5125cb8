using Engine.UI;
using Shell.Frame;

namespace Shell.UI;

/// <summary>A vertical gradient for titles placed in layouts: recolours each vertex of the graphic in place.</summary>
[LuaApi]
public sealed class TitleGradient : GradientEffect
{
}
