using Engine.Core;
using Engine.Logging;
using Raylib = Raylib_cs.Raylib;

namespace Engine.Drawing;

/// <summary>
/// A picture in memory: 8-bit RGBA pixels, rows stored from the top. The drawing backend uploads it when
/// first drawn and again after <see cref="Apply"/>. Pixel coordinates of the public methods count from the
/// bottom-left, like texture coordinates.
/// </summary>
public sealed class Texture2D : Texture
{
    // Enough for the glyphs a frame or two adds; a drawer further behind uploads the whole picture.
    private const int KeptRowChanges = 16;
    private readonly List<(int Version, int Top, int Bottom)> _rowChanges = [];
    private byte[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        _width = width;
        _height = height;
        _pixels = new byte[width * height * 4];
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>The raw pixels, 4 bytes per pixel, top row first.</summary>
    internal byte[] Pixels => _pixels;

    /// <summary>Decodes a PNG (or another format the image decoder knows); null and a logged error for bad data.</summary>
    public static Texture2D? FromImageData(byte[] data, string name = "")
    {
        ArgumentNullException.ThrowIfNull(data);
        var texture = new Texture2D(1, 1) { Name = name };
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>Replaces size and pixels with decoded image data; false (and a logged error) when it cannot be decoded.</summary>
    public unsafe bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        RaylibLog.Install();
        var image = Raylib.LoadImageFromMemory(FileType(data), data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            Debug.LogError("cannot decode image " + Name + " (" + data.Length + " bytes)");
            return false;
        }

        try
        {
            var pixels = image.Width * image.Height;
            if (image.Format == Raylib_cs.PixelFormat.UncompressedR8G8B8)
            {
                // Opaque pictures (most backgrounds) widen byte by byte: the decoder's own conversion goes
                // through floating point and costs several times the decoding.
                _pixels = GC.AllocateUninitializedArray<byte>(pixels * 4);
                WidenRgb(new ReadOnlySpan<byte>(image.Data, pixels * 3), _pixels);
            }
            else
            {
                Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
                _pixels = new ReadOnlySpan<byte>(image.Data, pixels * 4).ToArray();
            }

            _width = image.Width;
            _height = image.Height;
            Version++;
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void WidenRgb(ReadOnlySpan<byte> rgb, Span<byte> rgba)
    {
        for (int from = 0, to = 0; from < rgb.Length; from += 3, to += 4)
        {
            rgba[to] = rgb[from];
            rgba[to + 1] = rgb[from + 1];
            rgba[to + 2] = rgb[from + 2];
            rgba[to + 3] = 255;
        }
    }

    /// <summary>Encodes the pixels as PNG.</summary>
    public unsafe byte[] EncodeToPNG()
    {
        RaylibLog.Install();
        fixed (byte* data = _pixels)
        fixed (byte* fileType = ".png\0"u8)
        {
            var image = new Raylib_cs.Image { Data = data, Width = _width, Height = _height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            var size = 0;
            var png = Raylib.ExportImageToMemory(image, (sbyte*)fileType, &size);
            try
            {
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
    }

    /// <summary>The pixel at (x, y), y counted from the bottom row.</summary>
    public Color32 GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        var i = Offset(x, y);
        _pixels[i] = color.R;
        _pixels[i + 1] = color.G;
        _pixels[i + 2] = color.B;
        _pixels[i + 3] = color.A;
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color32 color)
    {
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = color.R;
            _pixels[i + 1] = color.G;
            _pixels[i + 2] = color.B;
            _pixels[i + 3] = color.A;
        }
    }

    /// <summary>Marks the pixels as changed so the next frame draws the new ones.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Marks <paramref name="count"/> raw rows from <paramref name="top"/> (rows counted from the top, as stored)
    /// as the only pixels changed, so a drawer that holds the picture's previous versions uploads just those
    /// rows: a glyph page adds a glyph without sending its whole megabytes again.
    /// </summary>
    internal void ApplyRows(int top, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(top);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(top + count, _height);
        Version++;
        if (_rowChanges.Count == KeptRowChanges)
        {
            _rowChanges.RemoveAt(0);
        }

        _rowChanges.Add((Version, top, top + count));
    }

    /// <summary>
    /// The raw rows [<paramref name="top"/>, <paramref name="bottom"/>) that hold every change made after
    /// <paramref name="version"/>; false when a change since then was not a row change that is still on
    /// record (the whole picture must then be sent).
    /// </summary>
    internal bool ChangedRowsSince(int version, out int top, out int bottom)
    {
        (top, bottom) = (int.MaxValue, 0);
        var expected = version + 1;
        foreach (var change in _rowChanges)
        {
            if (change.Version <= version)
            {
                continue;
            }

            if (change.Version != expected)
            {
                return false;
            }

            expected++;
            (top, bottom) = (Math.Min(top, change.Top), Math.Max(bottom, change.Bottom));
        }

        return expected == Version + 1 && bottom > top;
    }

    private static string FileType(byte[] data) =>
        data.Length > 3 && data[0] == 0xFF && data[1] == 0xD8 ? ".jpg" : data.Length > 2 && data[0] == (byte)'B' && data[1] == (byte)'M' ? ".bmp" : ".png";

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "pixel (" + x + ", " + y + ") is outside " + _width + "x" + _height);
        }

        return (((_height - 1 - y) * _width) + x) * 4;
    }
}
