using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using K4os.Compression.LZ4;
using Microsoft.Win32.SafeHandles;

namespace Engine.Assets.Bundles;

/// <summary>
/// An opened ".assetpak" file: its header and index, read once, and its entries, read on demand at their
/// offset with one positioned read, so an asset is found without scanning the file and several threads
/// can read entries at once. Layout (little-endian):
/// <code>
/// 0   "KQAP"                 magic
/// 4   u16 version (1), u16 flags (0)
/// 8   u64 length of the whole file (a shorter file is truncated)
/// 16  u32 index length, u32 CRC-32 of the index
/// 24  index: bundle name, dependency count and names, entry count, then per entry
///     name, kind (u8), compression (u8: 0 stored, 1 one LZ4 block), offset (u64), stored length (u64), length (u64), CRC-32 (u32), settings
///     (strings are UTF-8 after a 7-bit encoded length; counts are 7-bit encoded)
/// ..  entry data, back to back in index order (entries sorted by name, ordinal)
/// </code>
/// Everything read is checked against limits and against the file's length before anything is allocated.
/// </summary>
internal sealed class BundleFile : IDisposable
{
    public const int HeaderLength = 24;
    public const ushort Version = 1;
    public const int MaxIndexLength = 16 << 20;
    public const int MaxEntries = 65_536;
    public const int MaxDependencies = 1_024;
    public const int MaxNameLength = 1_024;
    public const int MaxSettingsLength = 64 << 10;

    /// <summary>The largest content of one entry (stored or inflated).</summary>
    public const long MaxEntryLength = 256L << 20;

    public static ReadOnlySpan<byte> Magic => "KQAP"u8;

    private readonly SafeFileHandle _handle;

    private BundleFile(SafeFileHandle handle, string path, string name, string[] dependencies, BundleEntry[] entries)
    {
        _handle = handle;
        FilePath = path;
        Name = name;
        Dependencies = dependencies;
        Entries = entries;
    }

    public string FilePath { get; }

    public string Name { get; }

    public IReadOnlyList<string> Dependencies { get; }

    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Opens and checks a bundle file; throws <see cref="InvalidDataException"/> naming the fault, or an I/O exception.</summary>
    public static BundleFile Open(string path)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.RandomAccess);
        try
        {
            var fileLength = RandomAccess.GetLength(handle);
            Span<byte> header = stackalloc byte[HeaderLength];
            if (fileLength < HeaderLength || RandomAccess.Read(handle, header, 0) != HeaderLength)
            {
                throw new InvalidDataException(path + ": not a bundle (" + fileLength + " bytes, shorter than a header)");
            }

            if (!header[..4].SequenceEqual(Magic))
            {
                throw new InvalidDataException(path + ": not a bundle (no \"KQAP\" signature)");
            }

            var version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
            if (version != Version)
            {
                throw new InvalidDataException(path + ": bundle format version " + version + " is not supported (this engine reads " + Version + ")");
            }

            var declaredLength = BinaryPrimitives.ReadInt64LittleEndian(header[8..]);
            if (declaredLength != fileLength)
            {
                throw new InvalidDataException(path + ": the bundle is " + (fileLength < declaredLength ? "truncated" : "longer than written") + ": " + fileLength + " bytes, " + declaredLength + " expected");
            }

            var indexLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
            var indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
            if (indexLength <= 0 || indexLength > MaxIndexLength || HeaderLength + (long)indexLength > fileLength)
            {
                throw new InvalidDataException(path + ": the bundle's index length " + indexLength + " is out of range");
            }

            var index = new byte[indexLength];
            if (RandomAccess.Read(handle, index, HeaderLength) != indexLength || Crc32.HashToUInt32(index) != indexCrc)
            {
                throw new InvalidDataException(path + ": the bundle's index is damaged (checksum mismatch)");
            }

            var (name, dependencies, entries) = ReadIndex(index, HeaderLength + indexLength, fileLength, path);
            return new BundleFile(handle, path, name, dependencies, entries);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The content of an entry, checked against its CRC-32 and decompressed; throws <see cref="InvalidDataException"/> when damaged.</summary>
    public byte[] Read(BundleEntry entry)
    {
        // Every byte is overwritten, so the arrays skip zeroing: measurable at hundreds of megabytes.
        var stored = GC.AllocateUninitializedArray<byte>(checked((int)entry.StoredLength));
        var read = 0;
        while (read < stored.Length)
        {
            var n = RandomAccess.Read(_handle, stored.AsSpan(read), entry.Offset + read);
            if (n == 0)
            {
                throw new InvalidDataException(Name + "/" + entry.Name + ": the entry is truncated");
            }

            read += n;
        }

        if (Crc32.HashToUInt32(stored) != entry.Crc32)
        {
            throw new InvalidDataException(Name + "/" + entry.Name + ": the entry is damaged (checksum mismatch)");
        }

        return entry.Compressed ? Decompress(stored, entry) : stored;
    }

    public void Dispose() => _handle.Dispose();

    private byte[] Decompress(byte[] stored, BundleEntry entry)
    {
        var content = GC.AllocateUninitializedArray<byte>(checked((int)entry.Length));
        if (LZ4Codec.Decode(stored, content) != content.Length)
        {
            throw new InvalidDataException(Name + "/" + entry.Name + ": the entry does not decompress to its " + entry.Length + " bytes");
        }

        return content;
    }

    private static (string Name, string[] Dependencies, BundleEntry[] Entries) ReadIndex(byte[] index, long dataStart, long fileLength, string path)
    {
        try
        {
            using var reader = new BinaryReader(new MemoryStream(index), Encoding.UTF8);
            var name = ReadName(reader, "bundle name");
            var dependencies = new string[Count(reader, MaxDependencies, "dependencies")];
            for (var i = 0; i < dependencies.Length; i++)
            {
                dependencies[i] = ReadName(reader, "dependency");
            }

            var entries = new BundleEntry[Count(reader, MaxEntries, "entries")];
            for (var i = 0; i < entries.Length; i++)
            {
                var entryName = ReadName(reader, "entry name");
                if (ContainedPath.Escapes(entryName))
                {
                    throw new InvalidDataException("entry name \"" + entryName + "\" is absolute or climbs with \"..\"");
                }

                var kind = (BundleEntryKind)reader.ReadByte();
                if (!Enum.IsDefined(kind))
                {
                    throw new InvalidDataException(entryName + ": unknown entry kind " + (int)kind);
                }

                var compressed = reader.ReadByte() switch
                {
                    0 => false,
                    1 => true,
                    var other => throw new InvalidDataException(entryName + ": unknown compression " + other),
                };
                var offset = reader.ReadInt64();
                var stored = reader.ReadInt64();
                var length = reader.ReadInt64();
                var crc = reader.ReadUInt32();
                var settings = reader.ReadString();
                if (offset < dataStart || stored < 0 || stored > MaxEntryLength || length < 0 || length > MaxEntryLength || offset > fileLength - stored)
                {
                    throw new InvalidDataException(entryName + ": offset " + offset + " and length " + stored + " lie outside the file's " + fileLength + " bytes");
                }

                if (!compressed && stored != length)
                {
                    throw new InvalidDataException(entryName + ": a stored entry's lengths differ");
                }

                if (settings.Length > MaxSettingsLength)
                {
                    throw new InvalidDataException(entryName + ": settings longer than " + MaxSettingsLength + " characters");
                }

                entries[i] = new BundleEntry(entryName, kind, compressed, offset, stored, length, crc, settings);
            }

            return (name, dependencies, entries);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or InvalidDataException)
        {
            throw new InvalidDataException(path + ": the bundle's index is malformed: " + e.Message);
        }
    }

    private static int Count(BinaryReader reader, int limit, string what)
    {
        var count = reader.Read7BitEncodedInt();
        return count >= 0 && count <= limit ? count : throw new InvalidDataException(count + " " + what + " (at most " + limit + ")");
    }

    private static string ReadName(BinaryReader reader, string what)
    {
        var text = reader.ReadString();
        return text.Length is > 0 and <= MaxNameLength ? text : throw new InvalidDataException("a " + what + " of " + text.Length + " characters");
    }
}
