/*
 * Exercises zip extraction through Threads.AddExtraZipEvent, using real archives and a real folder
 * on disk. A test builds or damages an archive under Folder, queues it, then steps the player
 * until the callback has put a (code, message) pair into _results. Code 0 with an empty message
 * means success, and failures carry a CommandConst code and a text. The tests then look at what
 * was, or was not, written under _target. MakeZip, MakeZerosZip and ClaimUnpackedSize produce the
 * healthy, highly compressible and lying archives.
 */
using System.IO.Compression;
using System.Text;
using Shell.Transfer;

namespace Shell.Tests.Transfer;

public sealed class ExtraZipTests : TransferTestBase
{
    /// <summary>
    /// A list rather than a single value, so that a callback that fires twice shows up as a second
    /// element.
    /// </summary>
    private readonly List<(int Code, string Message)> _results = [];
    private readonly List<float> _progress = [];
    private readonly string _target;

    public ExtraZipTests()
    {
        // Only the path is set here. Apart from the replacement test, which creates the folder
        // itself, the tests leave its creation to the extraction.
        _target = Path.Combine(Folder, "out");
    }

    [Fact]
    public void ArchiveIsExtractedOnTheWorkerWithProgressUpToOne()
    {
        // The null text makes "empty/" a folder entry, while "lua/" and "res/ui/" have no entries
        // of their own and must come from the file paths.
        var zip = MakeZip("a.zip", ("lua/Game.lua", "print(1)"), ("empty/", null), ("res/ui/bundle.assetpak", new string('x', 50_000)), ("flist_download.txt", "20_1"));
        var mainThread = Environment.CurrentManagedThreadId;
        var callbackThreads = new HashSet<int>();
        Threads.AddExtraZipEvent(zip, _target, (c, m) => { callbackThreads.Add(Environment.CurrentManagedThreadId); _results.Add((c, m)); }, _progress.Add);
        Player.WaitUntil(() => _results.Count == 1);
        // The extra frames give a repeated callback or late progress value time to arrive before
        // the lists are checked.
        Player.Step(3);

        Assert.Equal([(0, "")], _results);
        Assert.Equal("print(1)", File.ReadAllText(Path.Combine(_target, "lua", "Game.lua")));
        Assert.Equal(new string('x', 50_000), File.ReadAllText(Path.Combine(_target, "res", "ui", "bundle.assetpak")));
        Assert.Equal("20_1", File.ReadAllText(Path.Combine(_target, "flist_download.txt")));
        Assert.False(Directory.Exists(Path.Combine(_target, "empty")), "a folder entry makes no folder of its own");
        Assert.NotEmpty(_progress);
        Assert.Equal(1f, _progress[^1]);
        Assert.All(_progress, p => Assert.InRange(p, 0.25f, 1f));
        // The set folds repeated ids together, so equality with this one id proves that the result
        // callback ran on the test's own thread.
        Assert.Equal([mainThread], callbackThreads);
    }

    [Fact]
    public void EmptyArchiveCompletesWithoutProgress()
    {
        var zip = MakeZip("empty.zip");
        // With no entries there is nothing to report progress on, so the result callback alone
        // signals the end.
        Threads.AddExtraZipEvent(zip, _target, (c, m) => _results.Add((c, m)), _progress.Add);
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal([(0, "")], _results);
        Assert.Empty(_progress);
    }

    [Fact]
    public void ExistingFileIsReplacedNotAppendedTo()
    {
        Directory.CreateDirectory(_target);
        // The old text must be longer than the new one. Overwriting without truncating would leave
        // "newuch longer old content", and appending would leave the old text in front.
        File.WriteAllText(Path.Combine(_target, "a.txt"), "a much longer old content");
        var zip = MakeZip("a.zip", ("a.txt", "new"));
        Threads.AddExtraZipEvent(zip, _target, (c, m) => _results.Add((c, m)), null);
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal([(0, "")], _results);
        Assert.Equal("new", File.ReadAllText(Path.Combine(_target, "a.txt")));
    }

    /// <summary>
    /// The first two names both resolve to evil.txt in Folder, one level above the target.
    /// "lua/../inside.txt" would land inside the target and is still refused, so a ".." segment is
    /// enough to fail. The last name is an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("lua/../../evil.txt")]
    [InlineData("lua/../inside.txt")]
    [InlineData("/tmp/kq-evil.txt")]
    public void EntryOutsideTheTargetFailsAndNothingIsWritten(string name)
    {
        // The good entry comes first on purpose: the bad name behind it must still leave no trace
        // of good.txt.
        var zip = MakeZip("slip.zip", ("good.txt", "fine"), (name, "evil"));
        Threads.AddExtraZipEvent(zip, _target, (c, m) => _results.Add((c, m)), null);
        Player.WaitUntil(() => _results.Count == 1);
        Player.Step(3);

        Assert.Single(_results);
        Assert.Equal(CommandConst.EXTRA_EXCEPTION, _results[0].Code);
        Assert.Contains(name, _results[0].Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Folder, "evil.txt")));
        Assert.False(File.Exists("/tmp/kq-evil.txt"));
        // GetFileSystemEntries throws for a missing folder, so this also requires that the target
        // exists, though empty.
        Assert.Empty(Directory.GetFileSystemEntries(_target));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("flipped")]
    [InlineData("truncated")]
    [InlineData("not a zip")]
    public void MissingOrDamagedArchiveReports3001Once(string damage)
    {
        var content = new string('k', 20_000);
        var zip = MakeZip("d.zip", ("first.txt", "ok"), ("data.txt", content));
        var bytes = File.ReadAllBytes(zip);
        switch (damage)
        {
            case "missing":
                File.Delete(zip);
                break;
            case "flipped":
                // Entries are stored, so the first run of 64 'k' bytes marks the start of
                // data.txt's content, and 100 bytes further is still well inside its 20,000. The
                // XOR turns 'k' (0x6B) into '1' (0x31): the length and headers stay right and only
                // the checksum disagrees.
                bytes[IndexOf(bytes, Encoding.ASCII.GetBytes(content[..64])) + 100] ^= 0x5A;
                File.WriteAllBytes(zip, bytes);
                break;
            case "truncated":
                // A zip keeps its central directory at the end, so cutting off the second half
                // removes the index needed to open it.
                File.WriteAllBytes(zip, bytes[..(bytes.Length / 2)]);
                break;
            default:
                File.WriteAllText(zip, "this is not an archive at all");
                break;
        }

        Threads.AddExtraZipEvent(zip, _target, (c, m) => _results.Add((c, m)), null);
        Player.WaitUntil(() => _results.Count == 1);
        Player.Step(3);

        Assert.Single(_results);
        Assert.Equal(CommandConst.EXTRA_EXCEPTION, _results[0].Code);
        Assert.NotEmpty(_results[0].Message);
    }

    [Fact]
    public void TargetThatCannotBeCreatedReports3000()
    {
        // A plain file stands where the target's parent folder would have to be, so creating
        // "file/out" must fail.
        File.WriteAllText(Path.Combine(Folder, "file"), "");
        var zip = MakeZip("a.zip", ("a.txt", "a"));
        Threads.AddExtraZipEvent(zip, Path.Combine(Folder, "file", "out"), (c, m) => _results.Add((c, m)), null);
        Player.WaitUntil(() => _results.Count == 1);

        Assert.Equal([(CommandConst.EXTRA_ERROR, "create dir fail")], _results);
    }

    /// <summary>
    /// The first string selects an arm of the switch in the test below and must match it exactly,
    /// because an unmatched one falls through to the last arm. The second is a part of the expected
    /// message.
    /// </summary>
    public static TheoryData<string, string> ArchivesOverTheirLimits => new()
    {
        { "one highly compressible entry", "(compression ratio per entry)" },
        { "many small highly compressible entries", "(overall compression ratio)" },
        { "more entries than the limit", "(entry count)" },
        { "more bytes than the limit", "(total unpacked bytes)" },
        { "a stored entry whose headers claim fewer bytes than it holds", "(total unpacked bytes)" },
        { "a highly compressible entry whose headers claim it is small", "damaged entry (CRC-32 mismatch): zeros0.bin" },
    };

    [Theory]
    [MemberData(nameof(ArchivesOverTheirLimits))]
    public void AnArchiveOverItsLimitsFailsWith3001NamingTheLimitAndWritesNothing(string archive, string failure)
    {
        const int MiB = 1024 * 1024;
        // Each archive breaks its limit by a clear margin: 11 entries against 10, 120,000 bytes
        // against 100,000, and 2 MiB stored against 1 MiB while the headers claim 10 bytes. A null
        // passes no limits of the test's own.
        var (zip, limits) = archive switch
        {
            "one highly compressible entry" => (MakeZerosZip("bomb.zip", 1, 64 * MiB), null),
            "many small highly compressible entries" => (MakeZerosZip("many.zip", 40, MiB), null),
            "more entries than the limit" => (MakeZip("count.zip", [.. Enumerable.Range(0, 11).Select(i => ("e" + i + ".txt", (string?)"x"))]), new ExtractionLimits { MaxEntries = 10 }),
            "more bytes than the limit" => (MakeZip("big.zip", ("a.txt", new string('a', 60_000)), ("b.txt", new string('b', 60_000))), ExtractionLimits.ForUnpackedSize(100_000)),
            "a stored entry whose headers claim fewer bytes than it holds" => (ClaimUnpackedSize(MakeZip("stored.zip", ("s.txt", new string('s', 2 * MiB))), 10), ExtractionLimits.ForUnpackedSize(MiB)),
            _ => (ClaimUnpackedSize(MakeZerosZip("liar.zip", 1, 64 * MiB), 1000), null),
        };
        Threads.AddExtraZipEvent(zip, _target, (c, m) => _results.Add((c, m)), null, limits);
        Player.WaitUntil(() => _results.Count == 1);

        var (code, message) = Assert.Single(_results);
        Assert.Equal(CommandConst.EXTRA_EXCEPTION, code);
        Assert.Contains(failure, message, StringComparison.Ordinal);
        // Leftover empty folders are accepted; only files count as something written.
        Assert.True(!Directory.Exists(_target) || Directory.GetFiles(_target, "*", SearchOption.AllDirectories).Length == 0);
    }

    private static int IndexOf(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle);

    /// <summary>Rewrites every entry's headers to claim it unpacks to <paramref name="size"/> bytes, as a hostile packer could.</summary>
    private static string ClaimUnpackedSize(string zip, uint size)
    {
        var bytes = File.ReadAllBytes(zip);
        // Both places that state the size are patched: the local file header holds it 22 bytes
        // after its signature, the central directory record 24 bytes after.
        foreach (var (signature, sizeAt) in new[] { (new byte[] { 0x50, 0x4B, 0x03, 0x04 }, 22), ([0x50, 0x4B, 0x01, 0x02], 24) })
        {
            // Moving on by 4 skips the signature just handled; searching again from the same
            // position would find it forever.
            for (var at = IndexOf(bytes, signature); at >= 0; at = NextIndexOf(bytes, signature, at + 4))
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(at + sizeAt, 4), size);
            }
        }

        File.WriteAllBytes(zip, bytes);
        return zip;
    }

    private static int NextIndexOf(byte[] haystack, byte[] needle, int from)
    {
        var found = haystack.AsSpan(from).IndexOf(needle);
        // The search result is relative to the slice, so a hit at 5 from position 30 is 35. A miss
        // has to stay -1, since 30 + -1 would look like a valid position.
        return found < 0 ? -1 : from + found;
    }

    /// <summary>A real archive of <paramref name="entries"/> entries of <paramref name="bytes"/> zero bytes each, deflated.</summary>
    private string MakeZerosZip(string name, int entries, int bytes)
    {
        var path = Path.Combine(Folder, name);
        var zeros = new byte[1024 * 1024];
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        for (var i = 0; i < entries; i++)
        {
            // An archive in Create mode allows one open entry at a time, so the stream is scoped
            // to the loop body and closes before the next entry is created.
            using var stream = zip.CreateEntry("zeros" + i + ".bin", CompressionLevel.SmallestSize).Open();
            // One zeroed buffer is written repeatedly, 64 times for 64 MiB, and Math.Min shortens
            // the last write when the size is no multiple of the buffer.
            for (var left = bytes; left > 0; left -= zeros.Length)
            {
                stream.Write(zeros, 0, Math.Min(left, zeros.Length));
            }
        }

        return path;
    }

    /// <summary>A real archive; entries are stored uncompressed so their bytes can be found and damaged.</summary>
    private string MakeZip(string name, params (string Name, string? Text)[] entries)
    {
        var path = Path.Combine(Folder, name);
        // Disposal on return writes the central directory, so the caller receives the path of a
        // finished, closed archive.
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entryName, text) in entries)
        {
            var entry = zip.CreateEntry(entryName, CompressionLevel.NoCompression);
            if (text != null)
            {
                using var writer = new StreamWriter(entry.Open());
                writer.Write(text);
            }
        }

        return path;
    }
}
