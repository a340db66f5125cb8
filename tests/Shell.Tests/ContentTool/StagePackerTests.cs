/*
 * Packs small sources with StagePacker and examines the resulting zip archives, release records
 * and signed statements. Most tests start from PackedContent.Create, which writes the files and
 * packs once; they then change the source or the terms and call Pack again to see what is
 * replaced, refused or kept. ReadArchive gives an archive's entries as text, and SyncProgress
 * collects progress reports in the order they are made.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using ContentTool.Packing;
using Shell.Update;

namespace Shell.Tests.ContentTool;

public sealed class StagePackerTests
{
    /// <summary>
    /// Each key is stage, version folder and path inside the archive. In 3_1 the version is 3 and
    /// the suffix sets Relaunch to 1; a plain 2 leaves it at 0. The non-ASCII text shows that file
    /// content survives packing.
    /// </summary>
    private static readonly Dictionary<string, string> TwoFirstStageArchives = new()
    {
        ["first/2/Logic/Game.lua"] = "print('v2')",
        ["first/2/Logic/Sub/Deep.lua"] = "return 2",
        ["first/3_1/Logic/Game.lua"] = "print('v3 — ünïcode')",
        ["second/4/res/a.txt"] = "static",
    };

    [Fact]
    public void Packs_each_version_folder_into_an_archive_with_its_files_and_download_list()
    {
        using var content = PackedContent.Create(TwoFirstStageArchives);
        var release = StageRelease.Load(Path.Combine(content.Content, "first", StageRelease.FileName));

        // The stage takes the version of its highest folder.
        Assert.Equal(3, release.ResVersion);
        Assert.Equal("flist_download.txt", release.DownloadList);
        Assert.Equal(["first_2.zip", "first_3.zip"], release.Archives.Select(a => a.File));
        Assert.Equal([0, 1], release.Archives.Select(a => a.Relaunch));

        var second = ReadArchive(content.ArchivePath("first", "first_2.zip"));
        Assert.Equal("print('v2')", second["Logic/Game.lua"]);
        Assert.Equal("return 2", second["Logic/Sub/Deep.lua"]);
        // The packer adds this list itself, holding the folder's name: "2" here, and "3_1" for the
        // next archive.
        Assert.Equal("2", second["flist_download.txt"]);

        var third = ReadArchive(content.ArchivePath("first", "first_3.zip"));
        Assert.Equal("print('v3 — ünïcode')", third["Logic/Game.lua"]);
        Assert.Equal("3_1", third["flist_download.txt"]);
        // The archive holds just its one source file and the added list, so nothing from version 2
        // is carried over.
        Assert.Equal(2, third.Count);

        // The second stage has a list name of its own, and the first stage's name must not appear
        // in its archive.
        var staticStage = ReadArchive(content.ArchivePath("second", "second_4.zip"));
        Assert.Equal("4", staticStage["second_flist_download.txt"]);
        Assert.False(staticStage.ContainsKey("flist_download.txt"));
    }

    [Fact]
    public void Records_the_real_sizes_and_digests_and_signs_the_whole_chain_on_its_terms()
    {
        using var content = PackedContent.Create(TwoFirstStageArchives);
        // Terms take effect only when packing. Create has already packed on the default ones, so a
        // second Pack is needed.
        content.Terms = content.Terms with { UpdateUrl = "https://store.invalid/kq", ShowPrompt = true, Release = 41 };
        content.Pack();
        var release = content.Release("first");

        foreach (var archive in release.Archives)
        {
            var path = content.ArchivePath("first", archive.File);
            var bytes = File.ReadAllBytes(path);
            // Size and digests are worked out again from the zip on disk, so they describe the
            // archive as downloaded and not its sources.
            Assert.Equal(bytes.Length, archive.Size);
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), archive.Md5);
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), archive.Sha256);
            using var zip = ZipFile.OpenRead(path);
            // The sum runs over all entries, so the unpacked size includes the added download
            // list.
            Assert.Equal(zip.Entries.Sum(e => e.Length), archive.UnpackedSize);
        }

        var signed = ReleaseStatement.DecodeBytes(release.Statement)!;
        Assert.True(content.Key.Verify(signed, release.Signature));
        var statement = ReleaseStatement.Parse(signed);
        // A statement identifies its stage by the name of the download list, not by "first" or
        // "second".
        Assert.Equal("flist_download.txt", statement.Stage);
        Assert.Equal(["1", "999"], statement.Builds);
        Assert.Equal(41, statement.Release);
        Assert.Equal("http://updates.invalid/kq/first/", statement.Host);
        Assert.Equal("https://store.invalid/kq", statement.UpdateUrl);
        // The flags are signed as the numbers 1 and 0, although the terms take a bool.
        Assert.Equal((1, 0), (statement.ShowPrompt, statement.InReview));
        // The signed archive entries must match the release record field by field and in the same
        // order.
        Assert.Equal(release.Archives.Select(a => (a.Version, a.File, a.Size, a.UnpackedSize, a.Md5, a.Sha256)),
            statement.Archives.Select(a => (a.Version, a.File, a.Size, a.UnpackedSize, a.Md5, a.Sha256)));
        Assert.Equal("second_flist_download.txt", content.Release("second").ReadStatement()!.Stage);
    }

    [Fact]
    public void Each_pack_without_a_named_counter_signs_a_higher_release_than_the_one_before()
    {
        using var content = PackedContent.Create(TwoFirstStageArchives);
        // This counter is higher than the present Unix time in seconds, so the next release has to
        // come from the stored one plus 1, not from the clock.
        content.Terms = content.Terms with { Release = 5_000_000_000 };
        content.Pack();
        content.Terms = content.Terms with { Release = null };
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var next = content.Pack()[0].ReadStatement()!.Release;
        // Without the old content there is no earlier counter to go on from, so the release falls
        // back to the current Unix time.
        Directory.Delete(content.Content, true);
        var fresh = content.Pack()[0].ReadStatement()!.Release;

        Assert.Equal(5_000_000_001, next);
        Assert.InRange(fresh, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }

    [Fact]
    public void A_stage_without_sources_packs_as_version_one_with_no_archives()
    {
        // Nothing is written for the second stage, so its source folder does not exist when it is
        // packed. With sign false, both the key and the terms are left out.
        using var content = PackedContent.Create(new Dictionary<string, string> { ["first/2/a.lua"] = "x" }, sign: false);
        var release = StageRelease.Load(Path.Combine(content.Content, "second", StageRelease.FileName));

        Assert.Equal(1, release.ResVersion);
        Assert.Empty(release.Archives);
        Assert.Null(release.Statement);
        Assert.Null(release.Signature);
    }

    [Fact]
    public void The_same_files_pack_to_the_same_bytes_whatever_their_times()
    {
        using var content = PackedContent.Create(TwoFirstStageArchives);
        var before = File.ReadAllBytes(content.ArchivePath("first", "first_2.zip"));

        // As a copy or a fresh checkout leaves them: other times, one file rewritten with the same text.
        foreach (var file in Directory.GetFiles(content.Source, "*", SearchOption.AllDirectories))
        {
            File.SetLastWriteTimeUtc(file, new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        }

        // This rewrite comes after the times were set, so the two files now carry different times
        // as well as new ones.
        content.WriteSource("first/2/Logic/Game.lua", System.Text.Encoding.UTF8.GetBytes("print('v2')"));
        content.Pack();

        Assert.Equal(before, File.ReadAllBytes(content.ArchivePath("first", "first_2.zip")));
        using var zip = ZipFile.OpenRead(content.ArchivePath("first", "first_2.zip"));
        // Equal bytes need a fixed entry order: the source files by path, then the download list.
        Assert.Equal(["Logic/Game.lua", "Logic/Sub/Deep.lua", "flist_download.txt"], zip.Entries.Select(e => e.FullName));
    }

    [Fact]
    public void Packing_again_replaces_the_stage_content_whole()
    {
        using var content = PackedContent.Create(TwoFirstStageArchives);
        // With its source folder gone, the archive of version 2 must vanish from the content too,
        // not linger from the first pack.
        Directory.Delete(Path.Combine(content.Source, "first", "2"), true);
        content.Pack();

        var files = Directory.GetFiles(Path.Combine(content.Content, "first")).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(["first_3.zip", StageRelease.FileName], files);
        // "first.packing" is the packer's working folder beside the stage and must not outlast a
        // pack, whether it succeeds or, as in the next test, fails.
        Assert.False(Directory.Exists(Path.Combine(content.Content, "first.packing")));
    }

    /// <summary>
    /// Version 1 is what a stage without archives reports, so the lowest folder allowed is 2. A
    /// source file may not take the name of the list that the packer adds.
    /// </summary>
    [Theory]
    [InlineData("first/latest/a.lua", "not named after a version")]
    [InlineData("first/1/a.lua", "archives start at 2")]
    [InlineData("first/2/flist_download.txt", "written by the packer")]
    public void Refuses_sources_that_do_not_follow_the_layout_and_keeps_the_old_content(string badFile, string message)
    {
        using var content = PackedContent.Create(TwoFirstStageArchives);
        // The record is read before the bad file is added, so comparing it afterwards shows that a
        // refused pack leaves the stage as it was.
        var before = File.ReadAllText(Path.Combine(content.Content, "first", StageRelease.FileName));
        content.WriteSource(badFile, [1, 2, 3]);

        var error = Assert.Throws<InvalidDataException>(() => content.Pack());

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllText(Path.Combine(content.Content, "first", StageRelease.FileName)));
        Assert.False(Directory.Exists(Path.Combine(content.Content, "first.packing")));
    }

    [Fact]
    public void Two_folders_of_the_same_version_are_refused()
    {
        using var content = PackedContent.Create(TwoFirstStageArchives);
        // Folders 3 and 3_1 are both version 3 and would both become first_3.zip.
        content.WriteSource("first/3/Logic/Other.lua", [1]);

        var error = Assert.Throws<InvalidDataException>(() => content.Pack());

        Assert.Contains("same version", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reports_progress_up_to_the_whole_source_size()
    {
        using var content = PackedContent.Create(TwoFirstStageArchives);
        // Random bytes hardly compress, and at 3 MiB + 17 bytes the file is no whole number of
        // MiB, so the totals have to be right for an uneven remainder.
        var big = new byte[3 * 1024 * 1024 + 17];
        Random.Shared.NextBytes(big);
        content.WriteSource("first/5/big.bin", big);
        var reports = new List<PackProgress>();

        // StagePacker is called directly because PackedContent.Pack passes no progress receiver.
        StagePacker.Pack(UpdateStage.First, Path.Combine(content.Source, "first"), content.Content, null, null, new SyncProgress(reports.Add));

        var total = reports[^1].Total;
        // The total also counts the smaller files of the other versions, so it exceeds the big
        // file alone.
        Assert.True(total > big.Length);
        Assert.Equal(total, reports[^1].Done);
        // first_5.zip is the highest version of the stage, so a report on it below the total shows
        // that progress is given before the work is finished.
        Assert.Contains(reports, r => r.Archive == "first_5.zip" && r.Done < total);
        // Each report is paired with the one after it. Equal values are allowed, but a step
        // backwards is not.
        Assert.True(reports.Zip(reports.Skip(1)).All(p => p.Second.Done >= p.First.Done));
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so an archive with two entries of the same name fails
    /// the test.
    /// </summary>
    private static Dictionary<string, string> ReadArchive(string path)
    {
        using var zip = ZipFile.OpenRead(path);
        return zip.Entries.ToDictionary(e => e.FullName, e =>
        {
            using var reader = new StreamReader(e.Open());
            return reader.ReadToEnd();
        });
    }

    // Progress<T> posts to the thread pool; the packer's reports are wanted in order, on this thread.
    private sealed class SyncProgress(Action<PackProgress> report) : IProgress<PackProgress>
    {
        public void Report(PackProgress value) => report(value);
    }
}
