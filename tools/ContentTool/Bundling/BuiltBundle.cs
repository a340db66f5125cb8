namespace ContentTool.Bundling;

/// <summary>One bundle a build wrote.</summary>
/// <param name="Name">Its name, which is also its path below the output folder ("ui/icons.assetpak").</param>
/// <param name="Hash">The content hash the manifest records (XxHash128 of the file, hex).</param>
/// <param name="Dependencies">The bundles its documents refer to, sorted.</param>
/// <param name="Size">Its length in bytes.</param>
/// <param name="Changed">Whether the file was written, as opposed to already holding these bytes.</param>
public sealed record BuiltBundle(string Name, string Hash, IReadOnlyList<string> Dependencies, long Size, bool Changed);
