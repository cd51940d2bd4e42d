/*
 * Streams a callback's output into a uniquely named sibling file, flushes and closes it, then
 * renames it over the target, so a throw before the rename leaves the old content.
 */
namespace Spindle.Kit.Runtime;

/// <summary>Replaces a file's content only once the new content is complete: written beside it, then moved over it.</summary>
internal static class FileReplacement
{
    public static void Write(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        // Sharing the target's folder keeps the move on one volume; the Guid keeps simultaneous
        // writers of one path apart.
        var partial = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".partial");
        try
        {
            using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(file);
                file.Flush(flushToDisk: true);
            }

            // The using block must end first: on Windows the open FileShare.None handle would
            // block this move.
            File.Move(partial, full, overwrite: true);
        }
        finally
        {
            // A successful move leaves no partial, so this deletes only after a failure.
            if (File.Exists(partial))
            {
                File.Delete(partial);
            }
        }
    }

    public static async Task WriteAsync(string path, Func<Stream, Task> write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var partial = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".partial");
        try
        {
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            {
                // A faulted or cancelled task throws here, which skips the move.
                await write(file).ConfigureAwait(false);
                file.Flush(flushToDisk: true);
            }

            File.Move(partial, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(partial))
            {
                File.Delete(partial);
            }
        }
    }
}
