/*
 * Writes a generated picture to a PNG with Raylib, decodes the bytes with the engine's texture
 * class and compares every pixel. The theory runs it once with three channels and once with four,
 * and both must give the same opaque colours.
 */
using Color32 = Engine.Core.Color32;
using Raylib_cs;
using Texture2D = Engine.Drawing.Texture2D;

namespace Engine.Tests.Drawing;

public sealed class TextureDecodingTests
{
    [Theory]
    [InlineData(PixelFormat.UncompressedR8G8B8)]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    public void PngDecodesToTheSamePixelsWhateverItsChannels(PixelFormat stored)
    {
        // A picture of distinct pixels, stored with or without an alpha channel.
        const int width = 7, height = 5;
        var image = Raylib.GenImageColor(width, height, Color.Blank);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The largest values are 180, 160 and 34, so none overflows a byte, and red and
                // green together identify x and y.
                Raylib.ImageDrawPixel(ref image, x, y, new Color(x * 30, y * 40, x + (y * 7), 255));
            }
        }

        Raylib.ImageFormat(ref image, stored);
        var file = Path.Combine(Path.GetTempPath(), "kq-decode-" + Guid.NewGuid().ToString("N") + ".png");
        byte[] data;
        try
        {
            Assert.True(Raylib.ExportImage(image, file));
            data = File.ReadAllBytes(file);
        }
        finally
        {
            // The image is native memory that the garbage collector does not free, so it is
            // released even when the export fails. Deleting a file that was never written does not
            // throw.
            Raylib.UnloadImage(image);
            File.Delete(file);
        }

        var texture = Texture2D.FromImageData(data, "test");

        Assert.NotNull(texture);
        Assert.Equal((width, height), (texture.Width, texture.Height));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // GetPixel counts rows from the bottom.
                var expected = new Color32((byte)(x * 30), (byte)(y * 40), (byte)(x + (y * 7)), 255);
                // File row 0 is the top, so with a height of 5 it is read back as row 4.
                Assert.Equal(expected, texture.GetPixel(x, height - 1 - y));
            }
        }
    }
}
