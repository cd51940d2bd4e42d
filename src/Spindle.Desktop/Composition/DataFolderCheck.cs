namespace Spindle.Desktop;

/// <summary>
/// Checks before the run that the data folder can hold the prefs, the saves and the log, so an unusable
/// one stops the program with one line instead of failing on the first write with a stack trace.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>The folder saves go in, inside the data folder.</summary>
    public const string SavesFolder = "data";

    private const string ProbeName = ".write-check";

    /// <summary>Null when <paramref name="folder"/> is usable; otherwise what is wrong with it, to follow its path.</summary>
    public static string? Problem(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (File.Exists(folder))
        {
            return "is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"does not exist and cannot be made ({Plain(ex)})";
        }

        var saves = Path.Combine(folder, SavesFolder);
        if (File.Exists(saves))
        {
            return $"holds a file named '{SavesFolder}' where the save folder must be";
        }

        var probe = Path.Combine(folder, ProbeName);
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot be written ({Plain(ex)})";
        }

        return null;
    }

    private static string Plain(Exception ex) => ex is UnauthorizedAccessException ? "permission denied" : ex.Message.TrimEnd('.');
}
