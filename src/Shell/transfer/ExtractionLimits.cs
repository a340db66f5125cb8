namespace Shell.Transfer;

/// <summary>
/// What one zip extraction may unpack. An archive comes from outside, so its entry count, the bytes it
/// inflates to and how far each entry and the whole archive inflate are bounded; the inflated bytes are
/// counted as they are written, whatever the archive's headers claim. The update controller passes the
/// unpacked size its signed answer names; other callers get the defaults.
/// </summary>
public sealed record ExtractionLimits
{
    /// <summary>The cap on unpacked bytes when the caller names none: above any update archive the shell ships.</summary>
    public const long DefaultMaxTotalBytes = 4L * 1024 * 1024 * 1024;

    /// <summary>The limits for a caller that knows nothing of the archive.</summary>
    public static ExtractionLimits Default { get; } = new();

    /// <summary>The most bytes the whole archive may unpack to.</summary>
    public long MaxTotalBytes { get; init; } = DefaultMaxTotalBytes;

    /// <summary>The most entries (folder entries included) the archive may hold.</summary>
    public int MaxEntries { get; init; } = 100_000;

    /// <summary>The most an entry may inflate: unpacked bytes per compressed byte.</summary>
    public double MaxEntryRatio { get; init; } = 200;

    /// <summary>The most the whole archive may inflate: unpacked bytes per byte of the archive file.</summary>
    public double MaxTotalRatio { get; init; } = 200;

    /// <summary>
    /// Unpacked bytes below which the ratios are not applied: a small file of repeated bytes inflates far
    /// more than 200:1 and is harmless.
    /// </summary>
    public long RatioFreeBytes { get; init; } = 1024 * 1024;

    /// <summary>The default limits with the unpacked total capped at <paramref name="unpackedBytes"/>.</summary>
    public static ExtractionLimits ForUnpackedSize(long unpackedBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(unpackedBytes);
        return Default with { MaxTotalBytes = unpackedBytes };
    }
}
