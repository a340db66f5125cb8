using System.IO.Compression;
using System.Text;

namespace TransferBench;

/// <summary>Makes the benchmark's files at run time in a scratch folder; nothing large is ever committed.</summary>
internal static class TestData
{
    private const int Block = 1 << 20;

    /// <summary>A file of incompressible bytes.</summary>
    public static string RandomFile(string folder, string name, long size)
    {
        var path = Path.Combine(folder, name);
        var random = new Random(42);
        var block = new byte[Block];
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
        for (long written = 0; written < size; written += Block)
        {
            random.NextBytes(block);
            file.Write(block, 0, (int)Math.Min(Block, size - written));
        }

        return path;
    }

    /// <summary>
    /// An update-like archive of about <paramref name="megabytes"/> MiB of content in <paramref name="files"/>
    /// entries under nested folders: two in five are incompressible (stored, as bundles and images are), the
    /// rest text-like and deflated, sizes from a few KiB to a few MiB.
    /// </summary>
    public static string MixedArchive(string folder, string name, int megabytes, int files)
    {
        var path = Path.Combine(folder, name);
        var random = new Random(files);
        var words = "local function return end if then else for in pairs ipairs self nil true false table string print require".Split(' ');
        var average = (long)megabytes * Block / files;
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        var buffer = new byte[8 * Block];
        for (var i = 0; i < files; i++)
        {
            var size = (int)Math.Clamp(average / 4 + (long)(random.NextDouble() * average * 1.5), 1024, buffer.Length);
            var binary = i % 5 < 2;
            var entryName = "res/" + (i % 17) + "/" + (i % 5) + "/file" + i + (binary ? ".assetpak" : ".lua");
            var entry = zip.CreateEntry(entryName, binary ? CompressionLevel.NoCompression : CompressionLevel.Fastest);
            using var stream = entry.Open();
            if (binary)
            {
                random.NextBytes(buffer.AsSpan(0, size));
            }
            else
            {
                FillText(buffer.AsSpan(0, size), random, words);
            }

            stream.Write(buffer, 0, size);
        }

        return path;
    }

    /// <summary>Total uncompressed bytes of an archive's entries.</summary>
    public static long Content(string zipPath)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        return zip.Entries.Sum(e => e.Length);
    }

    private static void FillText(Span<byte> target, Random random, string[] words)
    {
        var at = 0;
        while (at < target.Length)
        {
            var word = Encoding.ASCII.GetBytes(words[random.Next(words.Length)] + (random.Next(8) == 0 ? "\n" : " ") + random.Next(1000));
            var n = Math.Min(word.Length, target.Length - at);
            word.AsSpan(0, n).CopyTo(target[at..]);
            at += n;
        }
    }
}
