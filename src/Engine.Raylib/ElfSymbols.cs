/*
 * Finds symbol values by parsing an ELF file's bytes directly. Read loads the whole file, checks
 * its header, walks the section headers to the first symbol table and compares each entry's name,
 * taken from the linked string table, with the requested ones. ButtonEventQueue uses the
 * difference between two returned values to get from one function's loaded address to another's,
 * so the file read must be the library that is loaded.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Raylib;

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table (.symtab).</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2;

    /// <summary>Each name's value (its address relative to the load base), or null when the file has no symbol table or lacks a name.</summary>
    public static Dictionary<string, ulong>? Read(string path, params string[] names)
    {
        var file = File.ReadAllBytes(path);
        var span = file.AsSpan();
        // Byte 4 is the class (2 is 64-bit) and byte 5 the byte order (1 is little-endian); the
        // fixed offsets below hold only for that pair.
        if (file.Length < 64 || !span[..4].SequenceEqual("\u007fELF"u8) || file[4] != 2 || file[5] != 1) return null;
        ulong sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        // The last header field read below is 8 bytes at 0x38, so it ends at byte 64.
        if (sectionSize < 64 || sectionsAt + (ulong)(sectionSize * sectionCount) > (ulong)file.Length) return null;

        ReadOnlySpan<byte> Section(int index) => file.AsSpan((int)sectionsAt + index * sectionSize, sectionSize);
        for (int i = 0; i < sectionCount; i++)
        {
            var header = Section(i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            int symbolsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            int symbolsSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            // For a symbol table, the link field is the index of the section holding its names.
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            int entry = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            if (link >= sectionCount || entry < 24) return null;
            var strings = Section(link);
            int stringsAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            int stringsSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if ((long)symbolsAt + symbolsSize > file.Length || (long)stringsAt + stringsSize > file.Length) return null;

            var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToList();
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (int at = symbolsAt; at + entry <= symbolsAt + symbolsSize; at += entry)
            {
                var symbol = span.Slice(at, entry);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Undefined symbols, such as imports, have value 0 and give no address.
                if (value == 0 || nameAt >= stringsSize) continue;
                var nameBytes = span.Slice(stringsAt + nameAt, stringsSize - nameAt);
                int end = nameBytes.IndexOf((byte)0);
                if (end < 0) continue;
                nameBytes = nameBytes[..end];
                foreach (var (name, bytes) in wanted)
                    if (nameBytes.SequenceEqual(bytes)) found[name] = value;
            }
            // Names must be distinct: one passed twice fills a single key, so 1 != 2 gives null.
            return found.Count == names.Length ? found : null;
        }
        return null;
    }
}
