namespace Shell.Update;

/// <summary>A check answer that its signed release statement covers.</summary>
/// <param name="Statement">The verified statement.</param>
/// <param name="Archives">The listed archives above the local version, in order: what the cycle fetches.</param>
internal sealed record TrustedRelease(ReleaseStatement Statement, IReadOnlyList<DownloadFileInfo> Archives)
{
    /// <summary>The signed entry of a listed archive.</summary>
    public ReleaseEntry Entry(DownloadFileInfo archive) => Statement.Archives.First(a => a.File == archive.file);
}
