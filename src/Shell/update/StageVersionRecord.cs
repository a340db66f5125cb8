using Engine.Logging;

namespace Shell.Update;

/// <summary>
/// A stage's recorded version: the version file in its save root and the download list the last archive
/// brought. Unreadable files never stop the launch: they are logged and read as holding nothing beyond the
/// package, so the next check fetches everything again.
/// </summary>
internal sealed class StageVersionRecord
{
    /// <summary>Full path of the stage's version file.</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>The version as last loaded; the package's until a file says otherwise.</summary>
    public int Version { get; private set; } = VersionFile.PackageVersion;

    /// <summary>Reads the version file again.</summary>
    public void Load()
    {
        try
        {
            Version = VersionFile.ReadVersion(Path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("LoadLocalVersion: " + e.Message + "; read as version " + VersionFile.PackageVersion);
            Version = VersionFile.PackageVersion;
        }
    }

    /// <summary>Writes <paramref name="version"/> when it is above the loaded one; a failure is logged.</summary>
    public void Save(int version)
    {
        try
        {
            VersionFile.SaveVersionToFile(Path, Version, version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("SaveVersionToFile " + Path + " failed: " + e.Message);
        }
    }

    /// <summary>The download list at <paramref name="path"/>; null (no relaunch) when it cannot be read.</summary>
    public static AppVersion? ReadDownloadList(string path)
    {
        try
        {
            return VersionFile.ReadDownloadList(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError("download list " + path + " unreadable: " + e.Message + "; no relaunch requested");
            return null;
        }
    }
}
