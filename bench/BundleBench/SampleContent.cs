/*
 * Fills a folder with generated PNG, prefab and text files and returns their total size in bytes.
 * Write makes the folders in turn and sends each file through Save, which returns the length that
 * Write adds up. One seeded generator is passed through pictures, templates and texts, so adding,
 * removing or reordering a draw changes all content generated after it.
 */
using System.Text;
using Engine.Core;
using Engine.Drawing;

namespace BundleBench;

/// <summary>
/// The benchmark's sources: ten folders of 100 assets each, about 200 MB in all: 30 pictures of noise (they
/// do not compress, like real art after PNG), 40 templates that refer to the folder's pictures, 30 texts.
/// Fixed seeds, so every run measures the same content.
/// </summary>
internal static class SampleContent
{
    /// <summary>
    /// Ten folders of 30 + 40 + 30 files make the 1,000 assets that the benchmark's load checks
    /// demand exactly.
    /// </summary>
    public const int Folders = 10;
    private const int Pictures = 30;
    private const int Templates = 40;
    private const int Texts = 30;

    public static long Write(string root)
    {
        var random = new Random(20261223);
        var words = Enumerable.Range(0, 2_000).Select(i => "w" + i.ToString("x", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var total = 0L;
        for (var f = 0; f < Folders; f++)
        {
            var folder = Directory.CreateDirectory(Path.Combine(root, "set" + f.ToString("00", System.Globalization.CultureInfo.InvariantCulture))).FullName;
            for (var i = 0; i < Pictures; i++)
            {
                var picture = new Texture2D(512, 256);
                for (var y = 0; y < 256; y++)
                {
                    for (var x = 0; x < 512; x++)
                    {
                        // Three random bytes a pixel give 512 * 256 * 3 = 393,216 bytes of noise;
                        // alpha stays opaque.
                        picture.SetPixel(x, y, new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255));
                    }
                }

                total += Save(Path.Combine(folder, "pic" + i + ".png"), picture.EncodeToPNG());
            }

            for (var i = 0; i < Templates; i++)
            {
                total += Save(Path.Combine(folder, "panel" + i + ".prefab"), Encoding.UTF8.GetBytes(Template(i, random)));
            }

            for (var i = 0; i < Texts; i++)
            {
                var text = new StringBuilder();
                // Length is tested before each append and the longest word is four characters
                // ("w7cf") plus a separator, so a text ends between 130,000 and 130,004
                // characters.
                while (text.Length < 130_000)
                {
                    text.Append(words[random.Next(words.Length)]).Append(random.Next(12) == 0 ? '\n' : ' ');
                }

                total += Save(Path.Combine(folder, "text" + i + ".txt"), Encoding.UTF8.GetBytes(text.ToString()));
            }
        }

        return total;
    }

    private static string Template(int index, Random random)
    {
        var children = Enumerable.Range(0, 60).Select(c =>
            "{\"name\": \"item" + c + "\", \"components\": [{\"type\": \"RectTransform\", \"AnchoredPosition\": [" + random.Next(1000) + ", " + random.Next(1000) + "], \"SizeDelta\": [64, 64]}, " +
            "{\"type\": \"Engine.UI.Image\", \"Sprite\": \"@pic" + random.Next(Pictures) + "\"}]}");
        return "{\"name\": \"panel" + index + "\", \"components\": [{\"type\": \"RectTransform\"}], \"children\": [" + string.Join(",\n", children) + "]}";
    }

    private static long Save(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        return bytes.Length;
    }
}
