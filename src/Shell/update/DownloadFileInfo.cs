namespace Shell.Update;

/// <summary>One downloadable archive of the server's answer; the members carry the answer's JSON names.</summary>
public sealed class DownloadFileInfo
{
    /// <summary>Path relative to the download host; also the archive's name in the temporary folder.</summary>
    public string file { get; set; } = string.Empty;

    /// <summary>Expected MD5 digest, hexadecimal.</summary>
    public string md5 { get; set; } = string.Empty;

    /// <summary>Size of the archive in bytes.</summary>
    public long size { get; set; }
}
