namespace Spindle.Platform.Desktop.DataFolder;

/// <summary>
/// What a game found on a data folder another game holds tells the player: one line on the console and a
/// dialog in its window, both saying that this run changed nothing there. Each game picks its own exit code.
/// </summary>
public static class FolderInUseNotice
{
    public const string Title = "Already running";

    /// <summary>The console's line.</summary>
    public static string Line(string product, string dataFolder) =>
        $"{product} cannot start: it is already running on its data folder {Path.GetFullPath(dataFolder)}; this run changed nothing there.";

    /// <summary>The dialog's message.</summary>
    public static string Message(string product, string dataFolder) =>
        $"{product} is already running on the data folder {Path.GetFullPath(dataFolder)}. Close the other game first; this one changed nothing there.";
}
