using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using K4os.Compression.LZ4;

namespace Engine.Assets.Bundles;

/// <summary>
/// Writes a bundle file (the layout is described on the reader). The output depends on the content alone:
/// entries are sorted by name, nothing records a time or a machine, and compression runs at a fixed level, so
/// the same entries give the same bytes and an unchanged bundle keeps its hash. An entry is compressed (one LZ4
/// block, at a fixed level) only where that saves at least a tenth of its size; pictures, already compressed,
/// are always stored. LZ4 rather than deflate: texts loaded from deflated entries took 20 times as long as
/// reading them loose, while LZ4 decompresses at memory speed; what ships is zipped again anyway.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly string _name;
    private readonly string[] _dependencies;
    private readonly SortedDictionary<string, (BundleEntryKind Kind, byte[] Content, string Settings)> _entries = new(StringComparer.Ordinal);

    /// <summary>A bundle named <paramref name="name"/> ("ui/icons.assetpak") that needs the bundles <paramref name="dependencies"/>.</summary>
    public AssetBundleWriter(string name, IEnumerable<string> dependencies)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(dependencies);
        _name = name;
        _dependencies = dependencies.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        if (_dependencies.Length > BundleFile.MaxDependencies)
        {
            throw new ArgumentException(name + ": more than " + BundleFile.MaxDependencies + " dependencies");
        }
    }

    /// <summary>Adds an entry; names are unique ignoring case, relative, and keep their extension.</summary>
    public void Add(string name, BundleEntryKind kind, byte[] content, string settings = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(settings);
        if (name.Length > BundleFile.MaxNameLength || ContainedPath.Escapes(name))
        {
            throw new ArgumentException(_name + ": entry name \"" + name + "\" is too long, absolute or climbs with \"..\"");
        }

        if (_entries.Keys.Any(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ArgumentException(_name + ": two entries named \"" + name + "\" (names are unique ignoring case)");
        }

        if (content.LongLength > BundleFile.MaxEntryLength || _entries.Count == BundleFile.MaxEntries || settings.Length > BundleFile.MaxSettingsLength)
        {
            throw new ArgumentException(_name + "/" + name + ": over the bundle format's limits");
        }

        _entries.Add(name, (kind, content, settings));
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray()
    {
        var stored = _entries.Select(e => (e.Key, e.Value.Kind, e.Value.Settings, e.Value.Content, Packed: Pack(e.Value.Kind, e.Value.Content))).ToArray();
        var index = WriteIndex(stored, offsets: null);
        var offset = (long)BundleFile.HeaderLength + index.Length;
        var offsets = new long[stored.Length];
        for (var i = 0; i < stored.Length; i++)
        {
            offsets[i] = offset;
            offset += (stored[i].Packed ?? stored[i].Content).LongLength;
        }

        index = WriteIndex(stored, offsets);
        using var output = new MemoryStream(checked((int)offset));
        Span<byte> header = stackalloc byte[BundleFile.HeaderLength];
        BundleFile.Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFile.Version);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteInt64LittleEndian(header[8..], offset);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], index.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[20..], Crc32.HashToUInt32(index));
        output.Write(header);
        output.Write(index);
        foreach (var entry in stored)
        {
            output.Write(entry.Packed ?? entry.Content);
        }

        return output.ToArray();
    }

    private static byte[]? Pack(BundleEntryKind kind, byte[] content)
    {
        if (kind == BundleEntryKind.Texture || content.Length < 64)
        {
            return null;
        }

        var packed = new byte[LZ4Codec.MaximumOutputSize(content.Length)];
        var length = LZ4Codec.Encode(content, packed, LZ4Level.L09_HC);
        return length > 0 && length <= content.Length * 9L / 10 ? packed[..length] : null;
    }

    private byte[] WriteIndex((string Name, BundleEntryKind Kind, string Settings, byte[] Content, byte[]? Packed)[] entries, long[]? offsets)
    {
        using var buffer = new MemoryStream();
        using (var writer = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
        {
            writer.Write(_name);
            writer.Write7BitEncodedInt(_dependencies.Length);
            foreach (var dependency in _dependencies)
            {
                writer.Write(dependency);
            }

            writer.Write7BitEncodedInt(entries.Length);
            for (var i = 0; i < entries.Length; i++)
            {
                var (name, kind, settings, content, packed) = entries[i];
                var bytes = packed ?? content;
                writer.Write(name);
                writer.Write((byte)kind);
                writer.Write(packed != null ? (byte)1 : (byte)0);
                writer.Write(offsets?[i] ?? 0L);
                writer.Write(bytes.LongLength);
                writer.Write(content.LongLength);
                writer.Write(Crc32.HashToUInt32(bytes));
                writer.Write(settings);
            }
        }

        if (buffer.Length > BundleFile.MaxIndexLength)
        {
            throw new ArgumentException(_name + ": the index is over " + BundleFile.MaxIndexLength + " bytes");
        }

        return buffer.ToArray();
    }
}
