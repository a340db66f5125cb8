using Engine.Assets.Bundles;

namespace Shell.Resources;

/// <summary>The bundle-path rules the loaders share.</summary>
internal static class BundlePaths
{
    /// <summary>The bundle file extension.</summary>
    public const string Extension = ".assetpak";

    /// <summary>"res" and paths ending with ".assetpak" stay as they are; any other path gets ".assetpak".</summary>
    public static string CheckPathExtension(string path) =>
        path == AssetBundleManifest.BundleName || path.EndsWith(Extension, StringComparison.Ordinal) ? path : path + Extension;
}
