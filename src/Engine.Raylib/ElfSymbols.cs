/*
 * Looks up function names in a library file on disk and gives back the symbol values stored there,
 * without loading the library. Find checks the file's identification bytes, loads the section
 * header table and stops at the first symbol table section. Read then fetches that section and the
 * string table it links to, and Collect matches the entries against the wanted names. A file that
 * fails a check gives an empty dictionary, while errors in opening the file reach the caller.
 * Values are relative to the library's load position, so the caller adds that offset to get an
 * address.
 */
using System.Buffers.Binary;
using System.Text;

namespace Waystone.Engine.Raylib;

/// <summary>
/// Reads the values of named function symbols from the full symbol table (".symtab") of a 64-bit little-endian
/// ELF shared library: also the library's own local functions, which its dynamic table does not export.
/// </summary>
internal static class ElfSymbols
{
    private const int HeaderSize = 64;
    private const int SectionHeaderSize = 64;
    private const int SymbolSize = 24;
    private const uint SymbolTableType = 2;
    private const int FunctionType = 2;

    // A symbol table of a shared library is a few megabytes at most; anything bigger is not the file we expect.
    private const long MaxTableBytes = 64L * 1024 * 1024;

    /// <summary>The values of those of <paramref name="names"/> the file defines as functions; empty when it is no such ELF file.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenRead(path);
        Span<byte> header = stackalloc byte[HeaderSize];
        // Byte 4 is the ELF class (2 is 64-bit) and byte 5 the byte order (1 is little-endian);
        // the field offsets used below hold only for this pair.
        if (file.Read(header) != HeaderSize || header[0] != 0x7F || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' ||
            header[4] != 2 || header[5] != 1)
        {
            return found;
        }

        var sectionOffset = BinaryPrimitives.ReadInt64LittleEndian(header[0x28..]);
        var sectionEntry = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        // The whole table must lie inside the file before it is read: 30 sections at offset 1000
        // need at least 2920 bytes.
        if (sectionEntry != SectionHeaderSize || sectionOffset <= 0 || sectionOffset + ((long)sectionCount * SectionHeaderSize) > file.Length)
        {
            return found;
        }

        var sections = new byte[sectionCount * SectionHeaderSize];
        file.Position = sectionOffset;
        file.ReadExactly(sections);
        for (var i = 0; i < sectionCount; i++)
        {
            var section = sections.AsSpan(i * SectionHeaderSize, SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableType)
            {
                continue;
            }

            // In a symbol table's header the link field is the index of the section that holds its
            // names.
            var link = BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            if (link >= sectionCount)
            {
                return found;
            }

            var strings = sections.AsSpan((int)link * SectionHeaderSize, SectionHeaderSize);
            var symbols = Read(file, section);
            var stringTable = Read(file, strings);
            if (symbols is not null && stringTable is not null)
            {
                Collect(symbols, stringTable, new HashSet<string>(names, StringComparer.Ordinal), found);
            }

            return found;
        }

        return found;
    }

    private static void Collect(byte[] symbols, byte[] strings, HashSet<string> namesWanted, Dictionary<string, ulong> found)
    {
        for (var offset = 0; offset + SymbolSize <= symbols.Length; offset += SymbolSize)
        {
            var symbol = symbols.AsSpan(offset, SymbolSize);
            // The low four bits hold the type and the high four the binding, so local (0x02) and
            // global (0x12) functions both pass.
            if ((symbol[4] & 0xF) != FunctionType)
            {
                continue;
            }

            var nameOffset = BinaryPrimitives.ReadUInt32LittleEndian(symbol);
            if (nameOffset >= strings.Length)
            {
                continue;
            }

            var rest = strings.AsSpan((int)nameOffset);
            var end = rest.IndexOf((byte)0);
            // Zero means an empty name, -1 a name with no terminator.
            if (end <= 0)
            {
                continue;
            }

            var name = Encoding.ASCII.GetString(rest[..end]);
            var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            // Undefined symbols, such as imports, carry the value 0. Of several entries with one
            // name, the first is kept.
            if (value != 0 && namesWanted.Contains(name))
            {
                found.TryAdd(name, value);
            }
        }
    }

    private static byte[]? Read(FileStream file, ReadOnlySpan<byte> section)
    {
        var offset = BinaryPrimitives.ReadInt64LittleEndian(section[24..]);
        var size = BinaryPrimitives.ReadInt64LittleEndian(section[32..]);
        // Checked before allocating, since the sizes come from the file; null makes Find return
        // nothing found.
        if (offset < 0 || size < 0 || size > MaxTableBytes || offset + size > file.Length)
        {
            return null;
        }

        var bytes = new byte[size];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }
}
