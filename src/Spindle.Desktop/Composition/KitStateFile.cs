/*
 * Hands a game run's path to KitState; a skipped or failed write becomes a line on standard error,
 * not a result.
 */
using Spindle.Platform.Desktop.Inspector;

namespace Spindle.Desktop.Composition;

/// <summary>Writes the kit-state document that --kit-state asks for, once the frames have run.</summary>
public static class KitStateFile
{
    public static void WriteAtExit(string? path, bool game)
    {
        // Tested before the scene, so a demo run without a path prints nothing.
        if (path is null)
        {
            return;
        }

        if (!game)
        {
            Console.Error.WriteLine("--kit-state: the demo scene runs no kit; nothing written.");
            return;
        }

        // Exceptions other than I/O and access failures still reach the caller.
        try
        {
            KitState.WriteJsonFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--kit-state: could not write {path}: {e.Message}");
        }
    }
}
