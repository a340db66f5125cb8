using System.Globalization;
using System.IO.Compression;

namespace Shell.Transfer;

/// <summary>
/// Holds one extraction to its <see cref="ExtractionLimits"/>. The headers are checked first, so an archive
/// that admits to being too large is refused before anything is written; then every write is charged
/// before it happens, so an archive whose headers lie stops at the limit with nothing written beyond it.
/// A failure is an <see cref="InvalidDataException"/> whose message names the limit.
/// </summary>
internal sealed class ExtractionBudget(ExtractionLimits limits, long archiveBytes)
{
    private long _declared;
    private long _unpacked;

    /// <summary>Refuses an archive whose entry count or declared sizes are over the limits.</summary>
    public void CheckHeaders(IReadOnlyCollection<ZipArchiveEntry> entries)
    {
        if (entries.Count > limits.MaxEntries)
        {
            throw Over(entries.Count + " entries, more than " + limits.MaxEntries, "entry count");
        }

        foreach (var entry in entries)
        {
            _declared += entry.Length;
            CheckEntry(entry, entry.Length);
            CheckTotal(_declared);
        }
    }

    /// <summary>Charges <paramref name="count"/> more bytes of <paramref name="entry"/>, of which <paramref name="written"/> are out already.</summary>
    public void Charge(ZipArchiveEntry entry, long written, int count)
    {
        CheckEntry(entry, written + count);
        CheckTotal(_unpacked + count);
        _unpacked += count;
    }

    private static InvalidDataException Over(string what, string limit) =>
        new("extraction limit: " + what + " (" + limit + ")");

    private static string Ratio(double ratio) => ratio.ToString(CultureInfo.InvariantCulture) + ":1";

    private void CheckEntry(ZipArchiveEntry entry, long unpacked)
    {
        if (unpacked > limits.RatioFreeBytes && unpacked > limits.MaxEntryRatio * Math.Max(entry.CompressedLength, 1))
        {
            throw Over("entry " + entry.FullName + " inflates more than " + Ratio(limits.MaxEntryRatio), "compression ratio per entry");
        }
    }

    private void CheckTotal(long unpacked)
    {
        if (unpacked > limits.MaxTotalBytes)
        {
            throw Over("the archive unpacks to more than " + limits.MaxTotalBytes.ToString(CultureInfo.InvariantCulture) + " bytes", "total unpacked bytes");
        }

        if (unpacked > limits.RatioFreeBytes && unpacked > limits.MaxTotalRatio * Math.Max(archiveBytes, 1))
        {
            throw Over("the archive inflates more than " + Ratio(limits.MaxTotalRatio), "overall compression ratio");
        }
    }
}
