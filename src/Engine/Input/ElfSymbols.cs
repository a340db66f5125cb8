/*
 * Looks up function symbols by walking an ELF file's section headers, then each symbol table and
 * the string table it links to. Functions drives the walk, and its helpers turn ranges that are
 * out of bounds into empty results, so a malformed file tends to yield fewer names. Failures to
 * open or read the file still throw, and GlfwFunctions catches the I/O and access ones.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Input;

/// <summary>
/// Reads the addresses of named functions from the full symbol table (".symtab") of a 64-bit little-endian
/// ELF shared library, where a library keeps the names of its internal functions when it is not stripped.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2;
    private const int FunctionType = 2;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;

    // The library this serves is a few megabytes; a larger table is not the file we expect.
    private const long MaxTableBytes = 64L * 1024 * 1024;

    /// <summary>The file offsets (symbol values) of the functions named, for those the table holds.</summary>
    public static Dictionary<string, ulong> Functions(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var header = Read(file, 0, 64);
        if (header.Length < 64 || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
        {
            return found;
        }

        var sectionOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
        var sections = Read(file, sectionOffset, sectionCount * SectionHeaderSize);
        for (var i = 0; i + SectionHeaderSize <= sections.Length; i += SectionHeaderSize)
        {
            var section = sections.AsSpan(i, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableType)
            {
                continue;
            }

            // A symbol table's link field is the index of the section holding its names; index 5
            // needs at least 6 * 64 = 384 bytes of headers.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            if ((link + 1) * SectionHeaderSize > sections.Length)
            {
                return found;
            }

            var strings = sections.AsSpan(link * SectionHeaderSize, SectionHeaderSize);
            var symbols = ReadSection(file, section);
            var names8 = ReadSection(file, strings);
            for (var s = 0; s + SymbolSize <= symbols.Length; s += SymbolSize)
            {
                var symbol = symbols.AsSpan(s, SymbolSize);
                // The low four bits hold the type and the high four the binding, so 0x12, a global
                // function, passes as 2.
                if ((symbol[4] & 0xF) != FunctionType)
                {
                    continue;
                }

                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var name = NameAt(names8, nameAt);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Value 0 marks a function imported from another library, which has no address
                // here. If a name occurs twice, the later symbol wins.
                if (value != 0 && names.Contains(name))
                {
                    found[name] = value;
                }
            }
        }

        return found;
    }

    private static byte[] ReadSection(FileStream file, ReadOnlySpan<byte> section)
    {
        var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[24..]);
        var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[32..]);
        // The upper limit also keeps the cast to int exact. An empty result makes the symbol loop
        // run zero times.
        return size is > 0 and <= MaxTableBytes ? Read(file, offset, (int)size) : [];
    }

    private static byte[] Read(FileStream file, long offset, int count)
    {
        // A range running past the end gives nothing rather than a partial buffer, so callers need
        // only check the length.
        if (offset < 0 || count <= 0 || offset + count > file.Length)
        {
            return [];
        }

        var buffer = new byte[count];
        file.Position = offset;
        file.ReadExactly(buffer);
        return buffer;
    }

    private static string NameAt(byte[] names, int at)
    {
        if (at < 0 || at >= names.Length)
        {
            return string.Empty;
        }

        // Names end at a zero byte; one without it runs to the table's end. In "ab", 0, "cd",
        // offset 0 gives "ab" and offset 3 gives "cd".
        var end = Array.IndexOf(names, (byte)0, at);
        return Encoding.ASCII.GetString(names, at, (end < 0 ? names.Length : end) - at);
    }
}
