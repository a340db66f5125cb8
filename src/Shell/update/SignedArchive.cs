namespace Shell.Update;

/// <summary>One archive of a check answer as the signature covers it: its name, MD5 digest and size.</summary>
/// <param name="File">The archive's name relative to the download host, exactly as the answer gives it.</param>
/// <param name="Md5">The archive's MD5 digest as 32 hexadecimal digits, exactly as the answer gives it.</param>
/// <param name="Size">The archive's size in bytes.</param>
public sealed record SignedArchive(string File, string Md5, long Size);
