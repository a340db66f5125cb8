namespace Shell.Update;

/// <summary>The server's answer to an update check.</summary>
public sealed class ServerVersionInfo
{
    /// <summary>The newest resource version on the server.</summary>
    public int ResVersion { get; set; } = 1;

    /// <summary>Where a newer application package can be fetched; "" when there is none. Only handed to the scripts.</summary>
    public string updateurl { get; set; } = string.Empty;

    /// <summary>The archives that lead to <see cref="ResVersion"/>, in the order to apply them; null when the answer lists none.</summary>
    public List<DownloadFileInfo>? resources { get; set; }
}
