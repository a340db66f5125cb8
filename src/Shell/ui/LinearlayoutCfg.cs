using System.Numerics;
using Shell.Frame;

namespace Shell.UI;

/// <summary>How a <see cref="LinearlayoutContainer"/> lines its children up.</summary>
[LuaApi]
public sealed class LinearlayoutCfg
{
    /// <summary>Gap between neighbours: x in a row, y in a column.</summary>
    public Vector2 spacing;

    /// <summary>Per child, by position, a shift across the layout direction.</summary>
    public List<Vector2> offsets = [];

    /// <summary>A row when set, a column otherwise.</summary>
    public bool isHorizontal;
}
