namespace Spindle.Platform.Desktop.DataFolder;

/// <summary>
/// One game per data folder: an operating-system lock on a file in the folder, held for the whole run. Two
/// games on one folder would each save their own copy of the progress over the other's, so the second one
/// stops before it touches anything there. The system drops the lock when the process ends, so a crashed or
/// killed game never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name, the same for every game on the kit.</summary>
    public const string FileName = "spindle.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>What came of trying to take the lock.</summary>
    public enum Outcome
    {
        /// <summary>This run holds the folder until it disposes the lock.</summary>
        Taken,

        /// <summary>Another running game holds the folder.</summary>
        HeldByAnother,

        /// <summary>The folder cannot hold the lock file; the data folder's check says why.</summary>
        Unusable,
    }

    /// <summary>Takes the lock of <paramref name="dataFolder"/>, making the folder when it is missing.</summary>
    public static Outcome TryTake(string dataFolder, out DataFolderLock? taken)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        taken = null;
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (Directory.Exists(path))
            {
                return Outcome.Unusable;
            }

            // FileShare.None is flock(LOCK_EX) on Linux and macOS and a share lock on Windows; either way the
            // second open fails while the first process lives. Opening an existing file changes nothing in it.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            taken = new DataFolderLock(file);
            return Outcome.Taken;
        }
        catch (IOException) when (File.Exists(path))
        {
            return Outcome.HeldByAnother;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Outcome.Unusable;
        }
    }

    public void Dispose() => _file.Dispose();
}
