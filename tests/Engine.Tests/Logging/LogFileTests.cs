/*
 * Checks the text, the rotation and the reopening of the log file. Each test opens a LogFile in a
 * temporary folder, writes through the static Debug class, closes the log and only then reads the
 * files back. Debug.Enabled is shared by the whole process, so its value is saved before a test
 * and restored after it.
 */
using Engine.Frame;
using Engine.Logging;

namespace Engine.Tests.Logging;

public sealed class LogFileTests : IDisposable
{
    private const long Cap = 64 * 1024;
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives each its own folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "kq-logfile-" + Guid.NewGuid().ToString("N"));
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.Zero));
    private readonly bool _wasEnabled = Debug.Enabled;

    public void Dispose()
    {
        Debug.Enabled = _wasEnabled;
        // Deleting a missing folder throws, and the folder exists only once a log has been opened
        // in it.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void EveryMessageGoesToTheFileWithItsTimeAndLevelEvenWithOutputOff()
    {
        Debug.Enabled = false;
        using (var log = new LogFile(Path.Combine(_folder, "logs", "kq.log"), _clock, Cap))
        {
            Debug.Log("plain");
            Debug.LogWarning("two\nlines");
            Debug.LogError("broken");
            Debug.LogException(new InvalidOperationException("thrown"));
        }

        var lines = File.ReadAllLines(Path.Combine(_folder, "logs", "kq.log"));
        Assert.Equal("2026-03-04T05:06:07.890Z message plain", lines[0]);
        Assert.Equal("2026-03-04T05:06:07.890Z warning two", lines[1]);
        // A message's further lines start with a tab, which sets them apart from lines that begin
        // an entry with a time.
        Assert.Equal("\tlines", lines[2]);
        Assert.Equal("2026-03-04T05:06:07.890Z error broken", lines[3]);
        Assert.Equal("2026-03-04T05:06:07.890Z exception InvalidOperationException: thrown", lines[4]);
    }

    [Fact]
    public void TheLogKeepsThreeFilesOfAtMostTheCapAndDropsTheOldestLines()
    {
        var path = Path.Combine(_folder, "kq.log");
        using (var log = new LogFile(path, _clock, Cap))
        {
            // About 5 caps of lines, numbered, so what is kept and what is dropped can be told apart.
            for (var i = 0; i < 320; i++)
            {
                // A line takes about 1,044 bytes (24 of time, 9 of level, 10 of number, 1,000 of x
                // and the line end), so about 62 fit under the cap of 65,536.
                Debug.Log("line " + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + " " + new string('x', 1000));
            }

            Assert.Equal(Path.Combine(_folder, "kq.2.log"), log.PathOf(2));
        }

        // Oldest file first, so that the numbers read from them in turn must rise.
        var files = new[] { "kq.2.log", "kq.1.log", "kq.log" }.Select(f => Path.Combine(_folder, f)).ToArray();
        Assert.Equal(files.Order(), Directory.GetFiles(_folder).Order());
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, Cap));
        Assert.All(files[..2], f => Assert.True(new FileInfo(f).Length > Cap - 2048, f + " was moved before it was full"));
        // Split at spaces, a line is time, level, "line" and number, so the number is at index 3.
        var kept = files.SelectMany(File.ReadAllLines).Select(l => int.Parse(l.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(kept[0], kept.Length), kept);
        Assert.Equal(319, kept[^1]);
        Assert.True(kept[0] > 0, "the oldest lines were dropped");
    }

    [Fact]
    public void ALaterRunContinuesTheFile()
    {
        var path = Path.Combine(_folder, "kq.log");
        using (new LogFile(path, _clock, Cap))
        {
            Debug.Log("first run");
        }

        using (new LogFile(path, _clock, Cap))
        {
            Debug.Log("second run");
        }

        // 9 is the length of " message " with both spaces; what follows is the text alone.
        Assert.Equal(["first run", "second run"], File.ReadAllLines(path).Select(l => l[(l.IndexOf(" message ", StringComparison.Ordinal) + 9)..]));
    }
}
