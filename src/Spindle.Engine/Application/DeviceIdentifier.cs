using System.Security.Cryptography;
using System.Text;

namespace Spindle.Engine;

public static class DeviceIdentifier
{
    internal const string FileName = "device-id";
    private const string MachineIdPath = "/etc/machine-id";

    /// <summary>
    /// A stable 40-character lowercase hex id: the SHA-1 of the machine id where the system has one,
    /// otherwise of a GUID made once and kept in "device-id" in <paramref name="dataFolder"/>.
    /// </summary>
    public static string ForDataFolder(string dataFolder) => ForDataFolder(dataFolder, MachineIdPath);

    internal static string ForDataFolder(string dataFolder, string machineIdPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        var machineId = TryReadTrimmed(machineIdPath);
        return Hash(string.IsNullOrEmpty(machineId) ? StoredGuid(dataFolder) : machineId);
    }

    private static string StoredGuid(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            if (Guid.TryParse(File.ReadAllText(path).Trim(), out var stored))
                return stored.ToString("D");
            // A damaged id is kept for inspection, never overwritten.
            File.Move(path, FreeAsidePath(path));
        }

        Directory.CreateDirectory(dataFolder);
        var fresh = Guid.NewGuid().ToString("D");
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.UTF8.GetBytes(fresh));
            stream.Flush(flushToDisk: true);
        }
        // A crash mid-write leaves at most a stray .tmp, never a half-written id.
        File.Move(temporary, path, overwrite: true);
        return fresh;
    }

    private static string FreeAsidePath(string path)
    {
        var aside = path + ".damaged";
        for (var n = 2; File.Exists(aside); n++)
            aside = $"{path}.damaged-{n}";
        return aside;
    }

    private static string? TryReadTrimmed(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string Hash(string text) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));
}
