using Spindle.Desktop.Arguments;
using Spindle.Desktop.Settings;
using Spindle.Engine.Raylib;
using Spindle.Platform.Desktop.DataFolder;

namespace Spindle.Desktop.Composition;

/// <summary>
/// The run that finds another game on its data folder: it says so on one line and in its window, and
/// exits with <see cref="ExitCode"/> having read and written nothing in the folder.
/// </summary>
public static class FolderInUse
{
    public const int ExitCode = 6;

    public const string Title = FolderInUseNotice.Title;

    /// <summary>The console's line.</summary>
    public static string Line(string dataFolder) => FolderInUseNotice.Line(Program.Product, dataFolder);

    /// <summary>Says so on the console and, with a display, in a window of its own; returns the exit code.</summary>
    public static int Tell(CommandLine line, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(line);
        Console.Error.WriteLine(Line(dataFolder));
        // The settings file only shapes the window: with a fault in it the notice opens at the default size.
        NoticeWindow.ShowInOwnWindow(
            () => Program.WindowOptionsFor(DesktopSettings.ReadWindowSection(line.SettingsFile ?? DesktopSettings.DefaultPath) ?? new WindowSettings(), line),
            Path.Combine(Program.AssetsFolder, "fonts"), Title, FolderInUseNotice.Message(Program.Product, dataFolder), line.Frames, line.Screenshot);
        return ExitCode;
    }

    /// <summary>The dialog, in a window already open; it stays until dismissed, or for --frames N.</summary>
    public static void ShowIn(RaylibWindow window, CommandLine line, string dataFolder)
    {
        ArgumentNullException.ThrowIfNull(line);
        NoticeWindow.Show(window, Path.Combine(Program.AssetsFolder, "fonts"), Title, FolderInUseNotice.Message(Program.Product, dataFolder), line.Frames, line.Screenshot);
    }
}
