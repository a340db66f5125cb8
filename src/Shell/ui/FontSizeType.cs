using Shell.Frame;

namespace Shell.UI;

/// <summary>A named font size (table "FontSizeData").</summary>
[LuaApi]
public sealed class FontSizeType : BaseCfg
{
    /// <summary>The size in UI units.</summary>
    public int fontSize;
}
