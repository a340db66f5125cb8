using System.Buffers.Binary;

namespace Engine.Drawing;

/// <summary>
/// Reads a PNG's or JPEG's size from its header, before anything is decoded: a small file can still declare
/// an enormous picture, so readers of outside pictures check the size first.
/// </summary>
internal static class ImageHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The width and height the picture declares; false when it is neither a PNG nor a JPEG, or its header is cut short.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        (width, height) = (0, 0);
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data[16..]));
            height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data[20..]));
            return width > 0 && height > 0;
        }

        return data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8 && TryReadJpegSize(data, out width, out height);
    }

    /// <summary>
    /// A refusal when the picture is not a PNG or JPEG of at most <paramref name="maxSide"/> pixels a side, or null
    /// when it may be decoded.
    /// </summary>
    public static string? Refusal(ReadOnlySpan<byte> data, int maxSide)
    {
        if (!TryReadSize(data, out var width, out var height))
        {
            return "not a PNG or JPEG picture";
        }

        return width > maxSide || height > maxSide ? "the picture is " + width + "x" + height + ", more than " + maxSide + " pixels a side" : null;
    }

    private static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        (width, height) = (0, 0);
        var at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF)
            {
                return false;
            }

            var marker = data[at + 1];
            if (marker == 0xFF)
            {
                // Fill bytes before a marker.
                at++;
                continue;
            }

            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2;
                continue;
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            var isFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (isFrame)
            {
                if (at + 9 > data.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]);
                return width > 0 && height > 0;
            }

            if (marker == 0xD9 || length < 2)
            {
                return false;
            }

            at += 2 + length;
        }

        return false;
    }
}
