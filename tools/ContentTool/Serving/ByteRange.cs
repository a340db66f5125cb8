using System.Globalization;

namespace ContentTool.Serving;

/// <summary>The byte range a "Range" request header asks for, resolved against a file's length.</summary>
/// <param name="Start">First byte.</param>
/// <param name="Length">Number of bytes.</param>
public readonly record struct ByteRange(long Start, long Length)
{
    // More ranges than any download client sends; a longer list is not worth reading.
    private const int MaxRanges = 64;

    /// <summary>
    /// Reads "bytes=a-b", "bytes=a-", "bytes=-n" or a list of them. Several ranges come back as the one range
    /// that covers them all, which a server may send instead (a single 206 part). Returns false with
    /// <paramref name="satisfiable"/> true when the header is absent or malformed (the whole file is sent),
    /// and false with <paramref name="satisfiable"/> false when no range overlaps the file (status 416).
    /// </summary>
    public static bool TryParse(string? header, long fileLength, out ByteRange range, out bool satisfiable)
    {
        range = default;
        satisfiable = true;
        if (string.IsNullOrWhiteSpace(header) || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var specs = header["bytes=".Length..].Split(',');
        if (specs.Length > MaxRanges)
        {
            return false;
        }

        long first = long.MaxValue;
        long end = -1;
        foreach (var spec in specs)
        {
            switch (ParseOne(spec, fileLength, out var part))
            {
                case Parsed.Malformed:
                    return false;
                case Parsed.Range:
                    first = Math.Min(first, part.Start);
                    end = Math.Max(end, part.Start + part.Length);
                    break;
            }
        }

        if (end < 0)
        {
            satisfiable = false;
            return false;
        }

        range = new ByteRange(first, end - first);
        return true;
    }

    private enum Parsed
    {
        Malformed,
        Beyond,
        Range,
    }

    private static Parsed ParseOne(string spec, long fileLength, out ByteRange range)
    {
        range = default;
        var rangeText = spec.Trim();
        var dash = rangeText.IndexOf('-');
        if (dash < 0)
        {
            return Parsed.Malformed;
        }

        var first = rangeText[..dash].Trim();
        var last = rangeText[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix))
            {
                return Parsed.Malformed;
            }

            if (suffix == 0 || fileLength == 0)
            {
                return Parsed.Beyond;
            }

            var length = Math.Min(suffix, fileLength);
            range = new ByteRange(fileLength - length, length);
            return Parsed.Range;
        }

        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var start))
        {
            return Parsed.Malformed;
        }

        var end = fileLength - 1;
        if (last.Length > 0 && (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start))
        {
            return Parsed.Malformed;
        }

        if (start >= fileLength)
        {
            return Parsed.Beyond;
        }

        end = Math.Min(end, fileLength - 1);
        range = new ByteRange(start, end - start + 1);
        return Parsed.Range;
    }
}
