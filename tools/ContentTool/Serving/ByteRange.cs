using System.Globalization;

namespace ContentTool.Serving;

/// <summary>A single byte range of a "Range" request header, resolved against a file's length.</summary>
/// <param name="Start">First byte.</param>
/// <param name="Length">Number of bytes.</param>
public readonly record struct ByteRange(long Start, long Length)
{
    /// <summary>
    /// Reads "bytes=a-b", "bytes=a-" or "bytes=-n". Returns false with <paramref name="satisfiable"/> true
    /// when the header is absent or not a single byte range (the whole file is sent), and false with
    /// <paramref name="satisfiable"/> false when the range lies beyond the file (status 416).
    /// </summary>
    public static bool TryParse(string? header, long fileLength, out ByteRange range, out bool satisfiable)
    {
        range = default;
        satisfiable = true;
        if (string.IsNullOrWhiteSpace(header) || !header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
        {
            return false;
        }

        var rangeText = header["bytes=".Length..].Trim();
        var dash = rangeText.IndexOf('-');
        if (dash < 0)
        {
            return false;
        }

        var first = rangeText[..dash].Trim();
        var last = rangeText[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix))
            {
                return false;
            }

            if (suffix == 0 || fileLength == 0)
            {
                satisfiable = false;
                return false;
            }

            var length = Math.Min(suffix, fileLength);
            range = new ByteRange(fileLength - length, length);
            return true;
        }

        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var start))
        {
            return false;
        }

        var end = fileLength - 1;
        if (last.Length > 0 && (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start))
        {
            return false;
        }

        if (start >= fileLength)
        {
            satisfiable = false;
            return false;
        }

        end = Math.Min(end, fileLength - 1);
        range = new ByteRange(start, end - start + 1);
        return true;
    }
}
