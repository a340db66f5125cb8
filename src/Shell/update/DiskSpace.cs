using System.Globalization;

namespace Shell.Update;

/// <summary>
/// The free-space check made before each archive download: the rest of the archive, its unpacked files and
/// a margin must fit, so a full disk ends in a clear error and the retry dialog rather than in a half-written
/// file or extraction. The probe is replaceable, so a quota can stand in for a full disk.
/// </summary>
internal static class DiskSpace
{
    /// <summary>Room kept free beyond what an archive needs, for the version files, preferences and logs.</summary>
    public const long Margin = 16L * 1024 * 1024;

    /// <summary>The free bytes of the volume that holds a folder.</summary>
    public static Func<string, long> FreeBytes { get; set; } = VolumeFreeBytes;

    /// <summary>Why the download of <paramref name="archiveSize"/> bytes to <paramref name="path"/> cannot fit, or null.</summary>
    public static string? Shortfall(string path, long archiveSize, long unpackedSize)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var partial = File.Exists(path) ? new FileInfo(path).Length : 0;
        var needed = Math.Max(0, archiveSize - partial) + unpackedSize + Margin;
        long free;
        try
        {
            free = FreeBytes(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A volume that cannot be asked is not refused: the writes themselves will say if it is full.
            Engine.Logging.Debug.LogWarning("free disk space unknown for " + folder + ": " + e.Message);
            return null;
        }

        return free >= needed
            ? null
            : string.Format(CultureInfo.InvariantCulture, "not enough free disk space: {0:0.0} MB needed, {1:0.0} MB free", needed / 1_048_576d, free / 1_048_576d);
    }

    /// <summary>The free bytes of the volume of <paramref name="folder"/>; the nearest existing folder stands for one still to be made.</summary>
    internal static long VolumeFreeBytes(string folder)
    {
        var existing = folder;
        while (!Directory.Exists(existing) && Path.GetDirectoryName(existing) is { } parent)
        {
            existing = parent;
        }

        return new DriveInfo(existing).AvailableFreeSpace;
    }
}
