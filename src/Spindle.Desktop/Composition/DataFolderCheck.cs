using Spindle.Desktop.Startup;
using Spindle.Game.Gameplay.Progress;
using Spindle.Game.Gameplay.Skins;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Platform.Desktop.Android;
using Spindle.Platform.Desktop.DataFolder;
using Spindle.Platform.Desktop.Social;

namespace Spindle.Desktop.Composition;

/// <summary>
/// Checks before the run that the data folder can hold the prefs, the saves and the log, so an unusable
/// one stops the program with one line instead of failing on the first write with a stack trace.
/// </summary>
public static class DataFolderCheck
{
    /// <summary>The folder saves go in, inside the data folder.</summary>
    public const string SavesFolder = "data";

    /// <summary>The kit server's folder inside the data folder.</summary>
    public const string KitServerFolder = "kit-server";

    private const string ProbeName = ".write-check";

    /// <summary>Every file the run stores, by its path in the data folder, with what it holds.</summary>
    private static readonly (string Path, string Holds)[] s_storedFiles =
    [
        ("prefs.json", "preferences file"),
        ("Player.log", "log"),
        ("Player-prev.log", "previous run's log"),
        (StartupJitProfile.FileName, "start profile"),
        (StartupJitProfile.WorkingName, "start profile's working copy"),
        (DataFolderLock.FileName, "lock file"),
        (DesktopAnalyticsEvents.FILE_NAME, "analytics events file"),
        (new MessagingSettings().TokenFileName, "messaging token"),
        (new AdvertisingIdPluginSettings().FileName, "advertising identifier"),
        (new SocialSdkSettings().EventsFileName, "social events file"),
        (SavesFolder + "/" + SkinsController.KEY_SKIN, "save file"),
        (SavesFolder + "/" + SkinsController.KEY_SKINDATA, "save file"),
        (SavesFolder + "/" + PurchaseJournal.FILE, "purchase record"),
        (KitServerFolder + "/kit-server.db", "kit server's database"),
    ];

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

        if (File.Exists(Path.Combine(folder, KitServerFolder)))
        {
            return $"holds a file named '{KitServerFolder}' where the kit server's folder must be";
        }

        // A folder where a stored file must be: reading finds nothing there and every save fails.
        foreach (var (path, holds) in s_storedFiles)
        {
            if (Directory.Exists(Path.Combine(folder, path)))
            {
                return $"holds a folder named '{path}' where its {holds} must be";
            }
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
