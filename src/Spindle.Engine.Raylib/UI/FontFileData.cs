using System.Buffers.Binary;

namespace Spindle.Engine.Raylib;

/// <summary>
/// A font file's bytes as raylib can read them. raylib reads the first face of a file only and does not
/// understand font collections (.ttc, as Debian's CJK fonts ship), so for a collection the chosen face's
/// table directory is moved to the front: its tables are addressed from the start of the file, so the
/// rest stays where it is and the bytes read as that one font.
/// </summary>
internal static class FontFileData
{
    private const int CollectionHeader = 12;
    private const int FaceHeader = 12;
    private const int TableRecord = 16;

    /// <summary>The face's bytes; null when the file cannot be read or is not a font raylib can take.</summary>
    public static byte[]? Read(FontSource source)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(source.File);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return FaceOf(bytes, source.Index);
    }

    /// <summary>A single font's bytes unchanged; a collection's face <paramref name="index"/> made to read as a single font.</summary>
    public static byte[]? FaceOf(byte[] bytes, int index)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < CollectionHeader || !bytes.AsSpan(0, 4).SequenceEqual("ttcf"u8))
        {
            return index == 0 ? bytes : null;
        }

        var faces = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        if (index < 0 || index >= faces || CollectionHeader + ((index + 1) * 4L) > bytes.Length)
        {
            return null;
        }

        var face = (long)BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(CollectionHeader + (index * 4)));
        if (face + FaceHeader > bytes.Length)
        {
            return null;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan((int)face + 4));
        var directory = FaceHeader + (tables * TableRecord);
        if (face + directory > bytes.Length)
        {
            return null;
        }

        // Every table must lie past the directory's new place, or moving it would overwrite one.
        for (var t = 0; t < tables; t++)
        {
            var offset = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)face + FaceHeader + (t * TableRecord) + 8));
            if (offset < directory || offset > bytes.Length)
            {
                return null;
            }
        }

        bytes.AsSpan((int)face, directory).CopyTo(bytes);
        return bytes;
    }

    /// <summary>
    /// True when the bytes start as one font whose every table lies inside them. The rasterizer trusts a
    /// font's offsets and reads wherever they point, so anything else (a damaged or foreign file) is refused
    /// before it gets there.
    /// </summary>
    public static bool IsSingleFont(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < FaceHeader)
        {
            return false;
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        if (version is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
        {
            // TrueType 1.0, Apple's "true" and CFF-flavoured "OTTO".
            return false;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(bytes[4..]);
        if (tables == 0 || FaceHeader + (tables * (long)TableRecord) > bytes.Length)
        {
            return false;
        }

        for (var t = 0; t < tables; t++)
        {
            var record = bytes.Slice(FaceHeader + (t * TableRecord), TableRecord);
            var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (long)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > bytes.Length)
            {
                return false;
            }
        }

        return true;
    }
}
