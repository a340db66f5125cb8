using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace ContentTool.SampleCity;

/// <summary>
/// Writes 8-bit RGB pictures as PNG with uncompressed deflate blocks: the bytes depend on the pixels alone,
/// whatever compressor the runtime carries (the archive that ships them compresses them anyway).
/// </summary>
public static class PngWriter
{
    private const int MaxStoredBlock = 65535;

    /// <summary>The PNG of a picture of <paramref name="width"/> × <paramref name="height"/> pixels, rows from the top, three bytes (R, G, B) a pixel.</summary>
    public static byte[] WriteRgb(int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3)
        {
            throw new ArgumentException("expected " + (width * height * 3) + " bytes of pixels, got " + rgb.Length);
        }

        var raw = new byte[height * ((width * 3) + 1)];
        for (var y = 0; y < height; y++)
        {
            // Filter type 0 (none) before each row.
            Array.Copy(rgb, y * width * 3, raw, (y * ((width * 3) + 1)) + 1, width * 3);
        }

        var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 2; // RGB
        WriteChunk(output, "IHDR", header);
        WriteChunk(output, "IDAT", Zlib(raw));
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    private static byte[] Zlib(byte[] data)
    {
        var output = new MemoryStream();
        output.Write([0x78, 0x01]);
        var offset = 0;
        do
        {
            var length = Math.Min(MaxStoredBlock, data.Length - offset);
            var last = offset + length == data.Length;
            output.WriteByte(last ? (byte)1 : (byte)0);
            output.WriteByte((byte)length);
            output.WriteByte((byte)(length >> 8));
            output.WriteByte((byte)~length);
            output.WriteByte((byte)(~length >> 8));
            output.Write(data, offset, length);
            offset += length;
        }
        while (offset < data.Length);

        var adler = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(adler, Adler32(data));
        output.Write(adler);
        return output.ToArray();
    }

    private static uint Adler32(byte[] data)
    {
        uint a = 1, b = 0;
        foreach (var value in data)
        {
            a = (a + value) % 65521;
            b = (b + a) % 65521;
        }

        return (b << 16) | a;
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        output.Write(length);
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData, 4);
        output.Write(typeAndData);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(typeAndData));
        output.Write(crc);
    }
}
