namespace Shell.Update;

/// <summary>One archive of a signed release chain.</summary>
/// <param name="Version">The resource version the archive brings.</param>
/// <param name="Size">The archive's size in bytes.</param>
/// <param name="UnpackedSize">The bytes its entries take once extracted.</param>
/// <param name="Md5">Its MD5 digest, 32 lower-case hexadecimal digits.</param>
/// <param name="Sha256">Its SHA-256 digest, 64 lower-case hexadecimal digits.</param>
/// <param name="File">Its name relative to the download host, as the check answer gives it.</param>
public sealed record ReleaseEntry(int Version, long Size, long UnpackedSize, string Md5, string Sha256, string File);
