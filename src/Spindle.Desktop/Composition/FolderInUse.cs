using Spindle.Desktop.Arguments;
using Spindle.Desktop.Settings;
using Spindle.Engine.Raylib;

namespace Spindle.Desktop.Composition;

/// <summary>
/// The run that finds another game on its data folder: it says so on one line and in its window, and
/// exits with <see cref="ExitCode"/> having read and written nothing in the folder.
/// </summary>
public static class FolderInUse
{
    public const int ExitCode = 6;

    public const string Title = "Already running";

    /// <summary>The console's line.</summary>
    public static string Line(string dataFolder) =>
        $"{Program.Product} cannot start: it is already running on its data folder {Path.GetFullPath(dataFolder)}; this run changed nothing there.";

    /// <summary>Says so on the console and, with a display, in a window of its own; returns the exit code.</summary>
    public static int Tell(CommandLine line, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(line);
        Console.Error.WriteLine(Line(dataFolder));
        if (RaylibWindow.MissingDisplayReason() is not null)
        {
            return ExitCode;
        }

        // The settings file only shapes the window: with a fault in it the notice opens at the default size.
        var window = DesktopSettings.ReadWindowSection(line.SettingsFile ?? DesktopSettings.DefaultPath) ?? new WindowSettings();
        try
        {
            using var open = RaylibWindow.Open(Program.WindowOptionsFor(window, line));
            ShowIn(open, line, dataFolder);
        }
        catch (InvalidOperationException ex)
        {
            // No window after all: the line above already told the player.
            Console.Error.WriteLine(ex.Message);
        }

        return ExitCode;
    }

    /// <summary>The dialog, in a window already open; it stays until dismissed, or for --frames N.</summary>
    public static void ShowIn(RaylibWindow window, CommandLine line, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(line);
        var message = $"{Program.Product} is already running on the data folder {Path.GetFullPath(dataFolder)}. Close the other game first; this one changed nothing there.";
        NoticeWindow.Show(window, Path.Combine(Program.AssetsFolder, "fonts"), Title, message, line.Frames, line.Screenshot);
    }
}
