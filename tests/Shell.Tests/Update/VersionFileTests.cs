/*
 * Pins how VersionFile reads and saves the text files that hold a resource version, and where
 * UpdateLayout places download folders. xUnit builds a new instance for each case, so the
 * constructor gives each one an empty temporary folder and Dispose removes it with its contents.
 * Tests put raw text on disk, call VersionFile, then check both the answer and what the disk holds
 * afterwards.
 */
using Shell.Update;

namespace Shell.Tests.Update;

public sealed class VersionFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kq-version-" + Guid.NewGuid().ToString("N"));
    private readonly string _file;

    public VersionFileTests()
    {
        Directory.CreateDirectory(_folder);
        _file = Path.Combine(_folder, UpdateLayout.FIRST_FLIST);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(null, 1)]
    [InlineData("7_1", 7)]
    [InlineData("12\nmore\nlines", 12)]
    [InlineData("12\r\n", 12)]
    [InlineData("\uFEFF5", 5)]
    [InlineData("", 1)]
    [InlineData("\n3", 1)]
    public void VersionIsTheFirstLineUpToTheUnderscore(string? content, int version)
    {
        // A null row leaves the file absent, which differs from the "" row, where it exists with
        // no content.
        if (content != null)
        {
            File.WriteAllText(_file, content);
        }

        Assert.Equal(version, VersionFile.ReadVersion(_file));
    }

    /// <summary>
    /// Only missing or empty text falls back to 1. Text that is present but not a number throws,
    /// and the message carries the offending part.
    /// </summary>
    [Fact]
    public void UnparsableVersionIsAParseFailure()
    {
        File.WriteAllText(_file, "abc_1");
        var failure = Assert.Throws<FormatException>(() => VersionFile.ReadVersion(_file));
        Assert.Contains("abc", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The new version is compared with the loaded argument, not with the file: in the "123456_7"
    /// row 9 beats 5 and is written. That row also shows the old text is replaced whole, since a
    /// leftover tail would give "23456_7" after the 9.
    /// </summary>
    [Theory]
    [InlineData("9", 9, 10, "10")]
    [InlineData("9_1", 9, 10, "10")]
    [InlineData("123456_7", 5, 9, "9")]
    [InlineData(null, 1, 4, "4")]
    public void SavingHoldsExactlyTheNewVersion(string? old, int loaded, int version, string expected)
    {
        if (old != null)
        {
            File.WriteAllText(_file, old);
        }

        Assert.True(VersionFile.SaveVersionToFile(_file, loaded, version));
        Assert.Equal(expected, File.ReadAllText(_file));
        Assert.Equal(version, VersionFile.ReadVersion(_file));
        // The target must be the only file left, so a save may leave no helper file beside it.
        Assert.Equal([_file], Directory.GetFiles(_folder));
    }

    /// <summary>
    /// Equality counts as nothing new: 9 over 9 answers false, and the "_1" suffix survives.
    /// </summary>
    [Theory]
    [InlineData(9, 8)]
    [InlineData(9, 9)]
    public void SavingAnOlderOrEqualVersionWritesNothing(int loaded, int version)
    {
        File.WriteAllText(_file, "9_1");

        Assert.False(VersionFile.SaveVersionToFile(_file, loaded, version));
        Assert.Equal("9_1", File.ReadAllText(_file));
    }

    [Fact]
    public void SavingCreatesTheSaveRootWhenMissing()
    {
        var nested = Path.Combine(_folder, ".upd_second", UpdateLayout.SECOND_FLIST);

        Assert.True(VersionFile.SaveVersionToFile(nested, 1, 3));
        Assert.Equal("3", File.ReadAllText(nested));
    }

    /// <summary>
    /// Here a missing or empty file gives version 0, where ReadVersion gives 1. The relaunch flag
    /// is lenient: absent or non-numeric text after the underscore reads as 0.
    /// </summary>
    [Theory]
    [InlineData("15_1", 15, 1)]
    [InlineData("15", 15, 0)]
    [InlineData("15_x", 15, 0)]
    [InlineData("15_", 15, 0)]
    [InlineData("20_1\nmore", 20, 1)]
    [InlineData(null, 0, 0)]
    [InlineData("", 0, 0)]
    public void DownloadListGivesVersionAndRelaunchFlag(string? content, int version, int relaunch)
    {
        var list = Path.Combine(_folder, UpdateLayout.FIRST_DOWNLOAD_FLIST);
        if (content != null)
        {
            File.WriteAllText(list, content);
        }

        var read = VersionFile.ReadDownloadList(list);
        Assert.Equal(version, read.ResVersion);
        Assert.Equal(relaunch, read.NeedRelaunch);
    }

    /// <summary>
    /// The leniency covers the flag only; a version that is not a number throws.
    /// </summary>
    [Fact]
    public void MalformedDownloadListVersionIsAParseFailure()
    {
        var list = Path.Combine(_folder, UpdateLayout.FIRST_DOWNLOAD_FLIST);
        File.WriteAllText(list, "x_1");
        Assert.Throws<FormatException>(() => VersionFile.ReadDownloadList(list));
    }

    [Theory]
    [InlineData(UpdateLayout.FIRST_DOWNLOAD_KEY, "/data/kq/.tmp_Update/")]
    [InlineData(UpdateLayout.SECOND_DOWNLOAD_KEY, "/data/kq/.tmp_SecondUpdate/")]
    public void EachStageDownloadsIntoAFolderOfItsOwn(string key, string folder) =>
        Assert.Equal(folder, UpdateLayout.TmpSaveRoot("/data/kq/", key).Replace('\\', '/'));

    [Fact]
    public void RecordsStartWithTheirDefaults()
    {
        var server = new ServerVersionInfo();
        Assert.Equal((1, "", null), (server.ResVersion, server.updateurl, server.resources));
        Assert.Equal((0, 0), (new AppVersion().ResVersion, new AppVersion(5).NeedRelaunch));
        Assert.Equal(5, new AppVersion(5).ResVersion);
    }
}
