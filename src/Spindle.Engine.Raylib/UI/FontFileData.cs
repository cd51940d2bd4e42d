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
}
