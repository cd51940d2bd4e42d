using System.Buffers.Binary;
using System.Text;

namespace Spindle.Testing.Windows;

/// <summary>
/// Writes X authority files (the format xauth keeps): entries of any address, each for one display number or,
/// with an empty number, for any, holding an MIT-MAGIC-COOKIE-1.
/// </summary>
public static class XAuthorityFile
{
    public const string CookieName = "MIT-MAGIC-COOKIE-1";

    // FamilyWild: the entry matches whatever address the client connects by (a local socket here).
    private const ushort AnyAddress = 0xFFFF;

    /// <summary>Writes the entries to <paramref name="path"/> whole: a reader sees the old file or the new one.</summary>
    public static void Write(string path, IEnumerable<(string DisplayNumber, byte[] Cookie)> entries)
    {
        using var bytes = new MemoryStream();
        foreach (var (number, cookie) in entries)
        {
            WriteField(bytes, AnyAddress);
            WriteCounted(bytes, []);
            WriteCounted(bytes, Encoding.ASCII.GetBytes(number));
            WriteCounted(bytes, Encoding.ASCII.GetBytes(CookieName));
            WriteCounted(bytes, cookie);
        }

        var working = path + ".tmp";
        File.WriteAllBytes(working, bytes.ToArray());
        File.Move(working, path, overwrite: true);
    }

    private static void WriteCounted(MemoryStream to, byte[] data)
    {
        WriteField(to, checked((ushort)data.Length));
        to.Write(data);
    }

    private static void WriteField(MemoryStream to, ushort value)
    {
        Span<byte> field = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(field, value);
        to.Write(field);
    }
}
