using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Shell.Update;

namespace ContentTool.Packing;

/// <summary>
/// Packs an update stage. The stage's source folder holds one folder per archive, named after the version
/// the archive brings, "V", or "V_F" to set the relaunch flag F; each becomes the zip "{stage}_{V}.zip"
/// holding that folder's files and the stage's download list ("V" or "V_F"). The archives, their sizes and
/// MD5 digests and, with a key, the signed answers go to "release.json" beside them.
/// </summary>
public static partial class StagePacker
{
    private const int CopyBuffer = 1024 * 1024;

    /// <summary>
    /// Packs <paramref name="stage"/> from <paramref name="sourceFolder"/> (a missing folder packs a stage
    /// with no archives) into <paramref name="contentRoot"/>/{stage}/, replacing what was there only once the
    /// new content is complete.
    /// </summary>
    /// <exception cref="InvalidDataException">The source folder does not follow the layout.</exception>
    public static StageRelease Pack(UpdateStage stage, string sourceFolder, string contentRoot,
        UpdateSignature? signer, IProgress<PackProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (signer is { CanSign: false })
        {
            throw new ArgumentException("the signing key has no private part", nameof(signer));
        }

        var versions = ReadVersionFolders(sourceFolder);
        var target = Path.Combine(contentRoot, stage.Name);
        var staging = target + ".packing";
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, true);
        }

        Directory.CreateDirectory(staging);
        try
        {
            var release = WriteStage(stage, versions, staging, signer, progress);
            if (Directory.Exists(target))
            {
                Directory.Delete(target, true);
            }

            Directory.Move(staging, target);
            return release;
        }
        catch
        {
            // A failed pack leaves the served content as it was and no half-written folder behind.
            Directory.Delete(staging, true);
            throw;
        }
    }

    private static StageRelease WriteStage(UpdateStage stage, List<VersionFolder> versions, string staging,
        UpdateSignature? signer, IProgress<PackProgress>? progress)
    {
        var total = versions.Sum(v => v.Files.Sum(f => f.Length));
        var archives = new List<ReleaseArchive>();
        long done = 0;
        foreach (var version in versions)
        {
            var name = stage.Name + "_" + version.Version.ToString(CultureInfo.InvariantCulture) + ".zip";
            var path = Path.Combine(staging, name);
            done = WriteArchive(stage, version, path, name, done, total, progress);
            archives.Add(new ReleaseArchive(version.Version, version.Relaunch, name, Md5Of(path), new FileInfo(path).Length));
        }

        progress?.Report(new PackProgress(stage.Name, string.Empty, total, total));
        var release = new StageRelease { Stage = stage.Name, DownloadList = stage.DownloadList, Archives = archives };
        if (signer != null)
        {
            release = release with
            {
                Signatures = Enumerable.Range(0, archives.Count + 1)
                    .Select(i => signer.Sign(stage.DownloadList, release.ResVersion, release.SignedFrom(i)))
                    .ToList(),
            };
        }

        release.Save(Path.Combine(staging, StageRelease.FileName));
        return release;
    }

    /// <summary>The download list text of one archive: "V", or "V_F" when the relaunch flag is set.</summary>
    public static string DownloadListText(int version, int relaunch) =>
        relaunch > 0
            ? version.ToString(CultureInfo.InvariantCulture) + "_" + relaunch.ToString(CultureInfo.InvariantCulture)
            : version.ToString(CultureInfo.InvariantCulture);

    private static List<VersionFolder> ReadVersionFolders(string sourceFolder)
    {
        var versions = new List<VersionFolder>();
        if (!Directory.Exists(sourceFolder))
        {
            return versions;
        }

        foreach (var folder in Directory.GetDirectories(sourceFolder))
        {
            var folderName = Path.GetFileName(folder);
            var match = VersionName().Match(folderName);
            if (!match.Success
                || !int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var version)
                || !int.TryParse(match.Groups[2].Success ? match.Groups[2].Value : "0", NumberStyles.None, CultureInfo.InvariantCulture, out var relaunch))
            {
                throw new InvalidDataException("folder " + folder + " is not named after a version (\"V\" or \"V_F\")");
            }

            if (version < 2)
            {
                throw new InvalidDataException("folder " + folder + ": version 1 is what the package carries; archives start at 2");
            }

            var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => new FileInfo(f))
                .OrderBy(f => f.FullName, StringComparer.Ordinal)
                .ToList();
            versions.Add(new VersionFolder(version, relaunch, folder, files));
        }

        versions.Sort((a, b) => a.Version.CompareTo(b.Version));
        for (var i = 1; i < versions.Count; i++)
        {
            if (versions[i].Version == versions[i - 1].Version)
            {
                throw new InvalidDataException("folders " + versions[i - 1].Folder + " and " + versions[i].Folder + " bring the same version");
            }
        }

        return versions;
    }

    private static long WriteArchive(UpdateStage stage, VersionFolder version, string path, string name,
        long done, long total, IProgress<PackProgress>? progress)
    {
        using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        var buffer = new byte[CopyBuffer];
        foreach (var file in version.Files)
        {
            var entryName = Path.GetRelativePath(version.Folder, file.FullName).Replace(Path.DirectorySeparatorChar, '/');
            if (entryName == stage.DownloadList)
            {
                throw new InvalidDataException(file.FullName + ": the download list is written by the packer, not taken from the source");
            }

            var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
            entry.LastWriteTime = ClampToZipTime(file.LastWriteTime);
            using var source = file.OpenRead();
            using var target = entry.Open();
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                target.Write(buffer, 0, read);
                done += read;
                progress?.Report(new PackProgress(stage.Name, name, done, total));
            }
        }

        var list = zip.CreateEntry(stage.DownloadList, CompressionLevel.Optimal);
        using (var writer = new StreamWriter(list.Open(), new UTF8Encoding(false)))
        {
            writer.Write(DownloadListText(version.Version, version.Relaunch));
        }

        return done;
    }

    // Zip times start in 1980; files restored without their times would otherwise fail to pack.
    private static DateTimeOffset ClampToZipTime(DateTime time) =>
        time.Year < 1980 ? new DateTimeOffset(1980, 1, 1, 0, 0, 0, TimeSpan.Zero) : new DateTimeOffset(time);

    private static string Md5Of(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBuffer);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buffer = new byte[CopyBuffer];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            md5.AppendData(buffer, 0, read);
        }

        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    [GeneratedRegex("^([0-9]{1,9})(?:_([0-9]{1,9}))?$")]
    private static partial Regex VersionName();

    private sealed record VersionFolder(int Version, int Relaunch, string Folder, IReadOnlyList<FileInfo> Files);
}
