using Engine.Assets;
using Shell.Frame;

namespace Shell.Resources;

/// <summary>
/// Reads files of the application package's asset area by their path inside it. On the desktop the asset
/// area is the packaged resources folder, so a package asset "res/x" and the file below
/// <see cref="StorageLayout.PackageFolder"/> are one and the same; paths that would leave the folder are refused.
/// </summary>
[LuaApi]
public static class AndroidAssets
{
    /// <summary>Always true: the desktop package has no expansion file to be missing.</summary>
    public static bool ObbExists() => true;

    /// <summary>Nothing to open on the desktop.</summary>
    public static void InitObb(int mainVersion, int patchVersion)
    {
    }

    public static bool FileExists(string path) => Resolve(path) is { } full && File.Exists(full);

    /// <summary>The asset's size; 0 when it does not open.</summary>
    public static long GetFileSize(string path) => Resolve(path) is { } full ? ResourceFiles.Length(full) : 0;

    /// <summary>All bytes of the asset, or null when it does not open.</summary>
    public static byte[]? ReadAllBytes(string path) => Resolve(path) is { } full ? ResourceFiles.Read(full) : null;

    private static string? Resolve(string path) => ContainedPath.Resolve(StorageLayout.PackageFolder, path, "package asset");
}
