using System.Runtime.InteropServices;

namespace Spindle.Engine;

/// <summary>
/// A rename is only durable once the folder that holds the name is flushed too; without it a power cut
/// right after a save can bring back the old file or none. On Linux and macOS the folder is opened and
/// fsynced, as SQLite and LevelDB do; Windows has no such call and NTFS journals the rename itself.
/// </summary>
public static partial class FolderSync
{
    private const int OpenReadOnly = 0;

    /// <summary>Flushes the folder holding <paramref name="filePath"/>; false (and nothing thrown) when it could not.</summary>
    public static bool AfterRename(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
            return true;

        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (string.IsNullOrEmpty(folder))
            return false;

        var descriptor = Open(folder, OpenReadOnly);
        if (descriptor < 0)
            return false;
        try
        {
            return Fsync(descriptor) == 0;
        }
        finally
        {
            _ = Close(descriptor);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Fsync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Close(int descriptor);
}
