using Shell.Frame;

namespace Shell.Resources;

/// <summary>Path helpers for built-in resources.</summary>
[LuaApi]
public static class ResourceUtils
{
    /// <summary>The built-in resource path of an asset file path: the part before its first "." (all of it when there is none).</summary>
    public static string GetResourcePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var dot = path.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? path : path[..dot];
    }
}
