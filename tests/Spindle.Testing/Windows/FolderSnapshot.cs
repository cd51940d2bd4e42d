using System.Security.Cryptography;

namespace Spindle.Testing.Windows;

/// <summary>What lies in a folder, to tell whether a run changed anything there.</summary>
public static class FolderSnapshot
{
    /// <summary>Every file's path with a hash of its bytes and its last write time; folders as "folder".</summary>
    public static SortedDictionary<string, string> Of(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(folder, path);
            files[name] = Directory.Exists(path) ? "folder" : Hash(path) + " " + File.GetLastWriteTimeUtc(path).Ticks;
        }

        return files;
    }

    /// <summary>
    /// A hash of its bytes; for a file another process holds an exclusive lock on (a running game's folder lock,
    /// which .NET will not open beside it), its length instead.
    /// </summary>
    private static string Hash(string path)
    {
        try
        {
            return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));
        }
        catch (IOException) when (File.Exists(path))
        {
            return "locked, " + new FileInfo(path).Length + " bytes";
        }
    }
}
