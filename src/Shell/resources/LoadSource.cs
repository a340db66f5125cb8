using Shell.Frame;

namespace Shell.Resources;

/// <summary>Where a resource is read from.</summary>
[LuaApi]
public enum LoadSource
{
    /// <summary>The places in the order each operation defines.</summary>
    Auto = 0,

    /// <summary>The application package (read-only).</summary>
    Package = 1,

    /// <summary>The first-stage update folder.</summary>
    Data = 2,

    /// <summary>The second-stage update folder.</summary>
    SecondData = 3,
}
