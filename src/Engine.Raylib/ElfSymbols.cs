using System.Buffers.Binary;
using System.Text;

namespace Engine.Raylib;

/// <summary>
/// Reads the values of named symbols from the full symbol table of a 64-bit little-endian ELF shared library: the
/// table that also lists the library's own internal functions, which the dynamic loader cannot find by name. The
/// values are offsets from the library's load address. Anything that is not such a file, or a library stripped of
/// that table, finds nothing.
/// </summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2;
    private const int SymbolEntrySize = 24;
    private const int SectionHeaderSize = 64;

    /// <summary>
    /// Fills <paramref name="values"/> with the value of each of <paramref name="names"/> (0 for a name not found);
    /// false when the file could not be read as an ELF library with a full symbol table.
    /// </summary>
    public static bool TryRead(string path, ReadOnlySpan<string> names, Span<ulong> values)
    {
        if (names.Length != values.Length)
        {
            throw new ArgumentException("Give one value slot per name.", nameof(values));
        }

        values.Clear();
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        return TryRead(file, names, values);
    }

    internal static bool TryRead(ReadOnlySpan<byte> file, ReadOnlySpan<string> names, Span<ulong> values)
    {
        // 64-bit ("class 2"), little-endian ("data 1").
        if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
        {
            return false;
        }

        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        if (sectionSize != SectionHeaderSize || sectionsAt == 0 || sectionsAt + ((ulong)sectionCount * SectionHeaderSize) > (ulong)file.Length)
        {
            return false;
        }

        for (var s = 0; s < sectionCount; s++)
        {
            var header = file.Slice((int)sectionsAt + (s * SectionHeaderSize), SectionHeaderSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTableType)
            {
                continue;
            }

            var tableAt = BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var tableSize = BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= sectionCount || tableAt + tableSize > (ulong)file.Length)
            {
                return false;
            }

            var strings = file.Slice((int)sectionsAt + ((int)link * SectionHeaderSize), SectionHeaderSize);
            var stringsAt = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var stringsSize = BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (stringsAt + stringsSize > (ulong)file.Length)
            {
                return false;
            }

            var names8 = new byte[names.Length][];
            for (var n = 0; n < names.Length; n++)
            {
                names8[n] = Encoding.ASCII.GetBytes(names[n]);
            }

            var table = file.Slice((int)tableAt, (int)tableSize);
            var text = file.Slice((int)stringsAt, (int)stringsSize);
            for (var at = 0; at + SymbolEntrySize <= table.Length; at += SymbolEntrySize)
            {
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(table[at..]);
                if (nameAt >= text.Length)
                {
                    continue;
                }

                var name = text[(int)nameAt..];
                var end = name.IndexOf((byte)0);
                if (end < 0)
                {
                    continue;
                }

                name = name[..end];
                for (var n = 0; n < names8.Length; n++)
                {
                    if (values[n] == 0 && name.SequenceEqual(names8[n]))
                    {
                        values[n] = BinaryPrimitives.ReadUInt64LittleEndian(table[(at + 8)..]);
                    }
                }
            }

            return true;
        }

        return false;
    }
}
