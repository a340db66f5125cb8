using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using ContentTool.Bundling;
using Shell.Update;

namespace ContentTool.Packing;

/// <summary>
/// Packs an update stage. The stage's source folder holds one folder per archive, named after the version
/// the archive brings, "V", or "V_F" to set the relaunch flag F; each becomes the zip "{stage}_{V}.zip"
/// holding that folder's files and the stage's download list ("V" or "V_F"). The archives, their sizes and
/// digests and, with a key, the signed release statement go to "release.json" beside them. A version folder's
/// "bundles/" is a bundle source: the archive carries the bundles and the manifest built from it under "res/",
/// where the shell looks for bundles, instead of the source files.
/// </summary>
public static partial class StagePacker
{
    private const int CopyBuffer = 1024 * 1024;
    private const string BundleSource = "bundles";
    private const string BundleFolder = "res";

    // Every entry gets the first time a zip can hold, whatever the file's own: the same files always make the
    // same archive, byte for byte (a copy, a checkout or a restore changes file times, not content).
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // Files that are compressed already are stored as they are: deflating them again costs time and saves nothing.
    private static readonly HashSet<string> Compressed = new(StringComparer.OrdinalIgnoreCase) { ".png", ".jpg", ".jpeg", ".ogg", ".mp3", ".zip", ".assetpak" };

    /// <summary>
    /// Packs <paramref name="stage"/> from <paramref name="sourceFolder"/> (a missing folder packs a stage
    /// with no archives) into <paramref name="contentRoot"/>/{stage}/, replacing what was there only once the
    /// new content is complete. With a <paramref name="signer"/> the stage's release statement is signed on
    /// the <paramref name="terms"/>, which must then be given.
    /// </summary>
    /// <exception cref="InvalidDataException">The source folder does not follow the layout.</exception>
    public static StageRelease Pack(UpdateStage stage, string sourceFolder, string contentRoot,
        UpdateSignature? signer, ReleaseTerms? terms, IProgress<PackProgress>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (signer is { CanSign: false })
        {
            throw new ArgumentException("the signing key has no private part", nameof(signer));
        }

        if (signer != null && terms == null)
        {
            throw new ArgumentException("a signed release needs its terms: the download host and the application builds", nameof(terms));
        }

        var versions = ReadVersionFolders(sourceFolder);
        var target = Path.Combine(contentRoot, stage.Name);
        var previous = PreviousRelease(Path.Combine(target, StageRelease.FileName));
        return StagedFolder.Replace(target, ".packing", staging =>
        {
            var release = WriteStage(stage, versions, staging, progress);
            if (signer != null)
            {
                release = Sign(release, stage, signer, terms!, previous);
            }

            release.Save(Path.Combine(staging, StageRelease.FileName));
            return release;
        });
    }

    private static StageRelease WriteStage(UpdateStage stage, List<VersionFolder> versions, string staging,
        IProgress<PackProgress>? progress)
    {
        var total = versions.Sum(v => v.Files.Sum(f => f.File.Length));
        var archives = new List<ReleaseArchive>();
        long done = 0;
        foreach (var version in versions)
        {
            var name = stage.Name + "_" + version.Version.ToString(CultureInfo.InvariantCulture) + ".zip";
            var path = Path.Combine(staging, name);
            var before = done;
            var built = Path.Combine(staging, ".bundles-" + version.Version.ToString(CultureInfo.InvariantCulture));
            try
            {
                done = WriteArchive(stage, version, [.. version.Files, .. BuildBundles(version, built)], path, name, done, total, progress);
            }
            finally
            {
                if (Directory.Exists(built))
                {
                    Directory.Delete(built, true);
                }
            }

            var listBytes = Encoding.UTF8.GetByteCount(DownloadListText(version.Version, version.Relaunch));
            var (md5, sha256) = DigestsOf(path);
            archives.Add(new ReleaseArchive(version.Version, version.Relaunch, name, md5, new FileInfo(path).Length, sha256, done - before + listBytes));
        }

        progress?.Report(new PackProgress(stage.Name, string.Empty, total, total));
        return new StageRelease { Stage = stage.Name, DownloadList = stage.DownloadList, Archives = archives };
    }

    private static StageRelease Sign(StageRelease release, UpdateStage stage, UpdateSignature signer, ReleaseTerms terms, long previous)
    {
        var statement = new ReleaseStatement
        {
            Stage = stage.DownloadList,
            Builds = terms.Builds,
            Release = terms.Release ?? Math.Max(previous + 1, DateTimeOffset.UtcNow.ToUnixTimeSeconds()),
            Expires = terms.Expires,
            Host = terms.HostOf(stage),
            UpdateUrl = terms.UpdateUrl,
            ShowPrompt = terms.ShowPrompt ? 1 : 0,
            InReview = terms.InReview ? 1 : 0,
            Archives = release.Archives.Select(a => new ReleaseEntry(a.Version, a.Size, a.UnpackedSize, a.Md5, a.Sha256, a.File)).ToList(),
        };
        try
        {
            return release with { Statement = statement.Encode(), Signature = signer.Sign(statement) };
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    // The counter of the release packed before into the same folder; 0 when there is none or it is unsigned.
    private static long PreviousRelease(string releasePath)
    {
        try
        {
            return File.Exists(releasePath) ? StageRelease.Load(releasePath).ReadStatement()?.Release ?? 0 : 0;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            return 0;
        }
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

            // Ordered by their names in the archive, so the entries' order does not depend on the file system's.
            var bundleSource = Path.Combine(folder, BundleSource) + Path.DirectorySeparatorChar;
            var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
                .Where(f => !f.StartsWith(bundleSource, StringComparison.Ordinal))
                .Select(f => new FileInfo(f))
                .Select(f => new ArchiveFile(f, Path.GetRelativePath(folder, f.FullName).Replace(Path.DirectorySeparatorChar, '/')))
                .OrderBy(f => f.Entry, StringComparer.Ordinal)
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

    /// <summary>The bundles and manifest built from the version's bundle source into <paramref name="output"/>, as "res/" entries; none without a source.</summary>
    private static IEnumerable<ArchiveFile> BuildBundles(VersionFolder version, string output)
    {
        var source = Path.Combine(version.Folder, BundleSource);
        if (!Directory.Exists(source))
        {
            return [];
        }

        return BundleBuilder.Build(source, output)
            .Select(b => new ArchiveFile(new FileInfo(Path.Combine(output, b.Name)), BundleFolder + "/" + b.Name))
            .OrderBy(f => f.Entry, StringComparer.Ordinal)
            .ToList();
    }

    private static long WriteArchive(UpdateStage stage, VersionFolder version, IReadOnlyList<ArchiveFile> files, string path, string name,
        long done, long total, IProgress<PackProgress>? progress)
    {
        using var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create);
        var buffer = new byte[CopyBuffer];
        foreach (var (file, entryName) in files)
        {
            if (entryName == stage.DownloadList)
            {
                throw new InvalidDataException(file.FullName + ": the download list is written by the packer, not taken from the source");
            }

            var entry = zip.CreateEntry(entryName, Compressed.Contains(Path.GetExtension(entryName)) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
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
        list.LastWriteTime = EntryTime;
        using (var writer = new StreamWriter(list.Open(), new UTF8Encoding(false)))
        {
            writer.Write(DownloadListText(version.Version, version.Relaunch));
        }

        return done;
    }

    private static (string Md5, string Sha256) DigestsOf(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, CopyBuffer);
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[CopyBuffer];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            md5.AppendData(buffer, 0, read);
            sha256.AppendData(buffer, 0, read);
        }

        return (Convert.ToHexStringLower(md5.GetHashAndReset()), Convert.ToHexStringLower(sha256.GetHashAndReset()));
    }

    [GeneratedRegex("^([0-9]{1,9})(?:_([0-9]{1,9}))?$")]
    private static partial Regex VersionName();

    private sealed record VersionFolder(int Version, int Relaunch, string Folder, IReadOnlyList<ArchiveFile> Files);

    /// <summary>A file and the entry name it gets in the archive.</summary>
    private sealed record ArchiveFile(FileInfo File, string Entry);
}
