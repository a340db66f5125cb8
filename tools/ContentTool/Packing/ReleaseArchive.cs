namespace ContentTool.Packing;

/// <summary>One packed archive of a stage.</summary>
/// <param name="Version">The resource version the archive brings.</param>
/// <param name="Relaunch">The relaunch flag written into its download list (0: none).</param>
/// <param name="File">The archive's name, relative to the stage's download folder.</param>
/// <param name="Md5">Its MD5 digest, lower-case hexadecimal.</param>
/// <param name="Size">Its size in bytes.</param>
/// <param name="Sha256">Its SHA-256 digest, lower-case hexadecimal.</param>
/// <param name="UnpackedSize">The bytes its entries take once extracted.</param>
public sealed record ReleaseArchive(int Version, int Relaunch, string File, string Md5, long Size, string Sha256, long UnpackedSize);
