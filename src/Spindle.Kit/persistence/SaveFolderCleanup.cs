using Spindle.Engine;

namespace Spindle.Kit.Persistence;

/// <summary>
/// Removes the temporary files of saves that never finished. Each one's record is still whole under its
/// own name (a save renames its temporary file over it only once the temporary file is complete).
/// </summary>
internal static class SaveFolderCleanup
{
    public static void RemoveUnfinished(string folder, string suffix)
    {
        string[] leftovers;
        try
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            leftovers = Directory.GetFiles(folder, "*" + suffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for unfinished save files in '{folder}': {ex.Message}");
            return;
        }

        foreach (var leftover in leftovers)
        {
            try
            {
                File.Delete(leftover);
                Log.Info($"Removed the unfinished save file '{leftover}' left by an earlier run.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not delete the unfinished save file '{leftover}': {ex.Message}");
            }
        }
    }
}
