using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Storage;

namespace Shell.Update;

/// <summary>
/// Reads and writes the update system's small text files: a stage's version file ("7", or "7_..." with
/// anything after the "_" ignored) and the download list an archive brings ("R" or "R_F", F the relaunch
/// flag). Reading is lenient about what follows the version; a first line whose version does not parse
/// is a <see cref="FormatException"/>. A file whose first line is empty (or that holds nothing) reads as if it were missing,
/// with a warning, so that a file emptied by a crash never stops the launch.
/// </summary>
public static class VersionFile
{
    /// <summary>The version a stage has when nothing beyond the package's content has been downloaded.</summary>
    public const int PackageVersion = 1;

    /// <summary>The version in a stage's version file; <see cref="PackageVersion"/> when the file is missing or empty.</summary>
    public static int ReadVersion(string fullPath)
    {
        if (ReadFirstLine(fullPath) is not { } line)
        {
            return PackageVersion;
        }

        return ParseVersion(fullPath, line.Split('_', 2)[0]);
    }

    /// <summary>The download list an archive brought; {0, 0} when the file is missing or empty.</summary>
    public static AppVersion ReadDownloadList(string fullPath)
    {
        if (ReadFirstLine(fullPath) is not { } line)
        {
            return new AppVersion();
        }

        var parts = line.Split('_', 2);
        var version = new AppVersion(ParseVersion(fullPath, parts[0]));
        if (parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var relaunch))
        {
            version.NeedRelaunch = relaunch;
        }

        return version;
    }

    /// <summary>
    /// Writes <paramref name="curVersion"/> when it is above <paramref name="loadedVersion"/> (versions only
    /// grow). The file then holds exactly the new version's digits: it is written aside and moved over the old
    /// one, so no digits of a longer old line survive and a crash leaves the old file whole. Returns whether it wrote.
    /// </summary>
    public static bool SaveVersionToFile(string fullPath, int loadedVersion, int curVersion)
    {
        if (loadedVersion >= curVersion)
        {
            return false;
        }

        AtomicFile.Replace(fullPath, stream => stream.Write(Encoding.UTF8.GetBytes(curVersion.ToString(CultureInfo.InvariantCulture))));
        return true;
    }

    private static string? ReadFirstLine(string fullPath)
    {
        if (!File.Exists(fullPath))
        {
            return null;
        }

        using var reader = new StreamReader(fullPath, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var line = reader.ReadLine();
        if (string.IsNullOrWhiteSpace(line))
        {
            Debug.LogWarning("version file is empty, read as missing: " + fullPath);
            return null;
        }

        return line;
    }

    private static int ParseVersion(string fullPath, string text)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var version))
        {
            return version;
        }

        throw new FormatException("version file " + fullPath + ": \"" + text + "\" is not a version number");
    }
}
