using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Spindle.Server.Experiments;

/// <summary>
/// Which variant an install gets: u = the first 8 bytes of SHA-256(experiment + ":" + install id), read
/// big-endian as an unsigned integer, over 2^64. In the experiment when u &lt; share; the variant is
/// floor(u / share × variants). Stable, so every instance and every fetch agree without asking the store.
/// </summary>
public static class ExperimentAssignment
{
    public static readonly string[] VariantNames = ["A", "B", "C", "D"];

    public static double Position(string experiment, string installId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(experiment + ":" + installId));
        return BinaryPrimitives.ReadUInt64BigEndian(hash) / 18446744073709551616.0;
    }

    /// <summary>The variant's name, or null when the install is outside the experiment's share.</summary>
    public static string? VariantOf(string experiment, string installId, double share, int variants)
    {
        var u = Position(experiment, installId);
        if (u >= share)
        {
            return null;
        }

        return VariantNames[Math.Min(variants - 1, (int)Math.Floor(u / share * variants))];
    }

    public static bool IsName(string? name) =>
        name is { Length: >= 1 and <= 40 } && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-');
}
