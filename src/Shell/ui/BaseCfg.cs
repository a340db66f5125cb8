using Shell.Frame;

namespace Shell.UI;

/// <summary>An entry of a style table, found by its <see cref="name"/>.</summary>
[LuaApi]
public class BaseCfg
{
    /// <summary>The key widgets name the entry by.</summary>
    public string name = string.Empty;
}
