namespace Spindle.Desktop.Startup;

/// <summary>
/// Whether an assembly file carries precompiled (ReadyToRun) code beside its IL, read from its PE headers: the
/// CLI header's managed native header points at a ReadyToRun header ("RTR"). Read by hand, since the metadata
/// reader is a library the start would otherwise not load.
/// </summary>
public static class ReadyToRunImage
{
    private const uint ReadyToRunSignature = 0x00525452;

    /// <summary>False for IL alone, for a file that is not an assembly and for one that cannot be read.</summary>
    public static bool IsPrecompiled(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var reader = new BinaryReader(file);
            var image = new Image(file, reader);
            return image.IsReadyToRun();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or EndOfStreamException or InvalidDataException)
        {
            return false;
        }
    }

    private sealed class Image(FileStream file, BinaryReader reader)
    {
        private readonly List<(uint Address, uint Size, uint Offset)> _sections = [];

        public bool IsReadyToRun()
        {
            if (file.Length < 0x40 || U16(0) != 0x5A4D)
            {
                return false;
            }

            var pe = U32(0x3C);
            if (U32(pe) != 0x00004550)
            {
                return false;
            }

            var sectionCount = U16(pe + 6);
            var optionalSize = U16(pe + 20);
            var optional = pe + 24;
            var directories = U16(optional) switch
            {
                0x10B => optional + 96,
                0x20B => optional + 112,
                _ => throw new InvalidDataException("not a PE32 or PE32+ image"),
            };
            for (var i = 0u; i < sectionCount; i++)
            {
                var section = optional + optionalSize + (i * 40);
                _sections.Add((U32(section + 12), Math.Max(U32(section + 8), U32(section + 16)), U32(section + 20)));
            }

            // Directory 14 is the CLI header; its managed native header (offset 64) is set only in precompiled images.
            var cliHeader = U32(directories + (14 * 8));
            if (cliHeader == 0 || OffsetOf(cliHeader) is not { } cli)
            {
                return false;
            }

            var nativeHeader = U32(cli + 64);
            return nativeHeader != 0 && OffsetOf(nativeHeader) is { } native && U32(native) == ReadyToRunSignature;
        }

        private uint? OffsetOf(uint address)
        {
            foreach (var (start, size, offset) in _sections)
            {
                if (address >= start && address < start + size)
                {
                    return address - start + offset;
                }
            }

            return null;
        }

        private ushort U16(uint offset)
        {
            file.Position = offset;
            return reader.ReadUInt16();
        }

        private uint U32(uint offset)
        {
            file.Position = offset;
            return reader.ReadUInt32();
        }
    }
}
