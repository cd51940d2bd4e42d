/*
 * Finds functions by name in the bytes of an ELF file. Find checks the file header, walks the
 * section headers to each symbol table, pairs it with the string table it links to, and compares
 * the names of its function symbols with the wanted ones. TrySlice turns a section header into the
 * bytes it describes. Names that are not found are simply absent from the result, so callers must
 * check for each one.
 */
using System.Buffers.Binary;
using System.Text;

namespace Spindle.Engine.Raylib;

/// <summary>Reads function addresses (relative to the load base) from a 64-bit little-endian ELF file's full symbol table.</summary>
public static class ElfSymbols
{
    /// <summary>
    /// The dynamic symbol table has a different section type and is passed over, so a stripped file
    /// yields nothing.
    /// </summary>
    private const int SymbolTable = 2;
    private const int FunctionType = 2;

    /// <summary>The values of the named function symbols that were found.</summary>
    // Runs once, beside the window's opening, over thousands of symbols: the build's precompiled code is
    // optimised already (a method marked for the JIT's full optimisation would be left out of it).
    public static Dictionary<string, ulong> Find(ReadOnlySpan<byte> file, params string[] names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var wantedBytes = Array.ConvertAll(names, Encoding.ASCII.GetBytes);
        // A 64-bit ELF header takes 64 bytes, so the fixed offsets read below exist. Byte 4 is the
        // class, 2 for 64-bit, and byte 5 the byte order, 1 for little-endian.
        if (file.Length < 64 || !file[..4].SequenceEqual("\u007FELF"u8) || file[4] != 2 || file[5] != 1)
        {
            return found;
        }

        var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(file[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file[0x3C..]);
        // A 64-bit section header is 64 bytes, and the last field read from it ends there. Thirty
        // such headers starting at 10000 end at 11920, so the file must be at least that long.
        if (sectionSize < 64 || sectionsAt + ((ulong)sectionSize * sectionCount) > (ulong)file.Length)
        {
            return found;
        }

        for (var i = 0; i < sectionCount; i++)
        {
            var section = file.Slice((int)sectionsAt + (i * sectionSize), sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
            {
                continue;
            }

            // For a symbol table, the link field is the index of the section that holds its names.
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
            if (link >= sectionCount)
            {
                continue;
            }

            var strings = file.Slice((int)sectionsAt + (link * sectionSize), sectionSize);
            if (!TrySlice(file, section, out var symbols) || !TrySlice(file, strings, out var text))
            {
                continue;
            }

            var entry = (int)BinaryPrimitives.ReadUInt64LittleEndian(section[56..]);
            // A 64-bit symbol fills 24 bytes; a larger entry size is used as the stride, while 0
            // would keep the loop below from advancing.
            if (entry < 24)
            {
                continue;
            }

            for (var at = 0; at + entry <= symbols.Length; at += entry)
            {
                var symbol = symbols.Slice(at, entry);
                // The low four bits hold the type and the high four the binding, so a global
                // function (0x12) and a local one (0x02) both pass.
                if ((symbol[4] & 0xF) != FunctionType)
                {
                    continue;
                }

                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= text.Length)
                {
                    continue;
                }

                var rest = text[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (var w = 0; w < names.Length; w++)
                {
                    if (name.SequenceEqual(wantedBytes[w]))
                    {
                        // The first symbol of a given name wins; later ones leave its value alone.
                        found.TryAdd(names[w], BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]));
                    }
                }
            }
        }

        return found;
    }

    private static bool TrySlice(ReadOnlySpan<byte> file, ReadOnlySpan<byte> section, out ReadOnlySpan<byte> contents)
    {
        var offset = BinaryPrimitives.ReadUInt64LittleEndian(section[24..]);
        var size = BinaryPrimitives.ReadUInt64LittleEndian(section[32..]);
        if (offset + size > (ulong)file.Length)
        {
            contents = default;
            return false;
        }

        contents = file.Slice((int)offset, (int)size);
        return true;
    }
}
