using System.Runtime;
using System.Runtime.CompilerServices;
using Spindle.Engine;

namespace Spindle.Desktop.Startup;

/// <summary>
/// Most of a window start is the runtime compiling methods for the first time. The runtime records which
/// methods a start compiles in a profile in the data folder, and the next start compiles them on spare
/// cores ahead of need while the main thread works. A missing, unwritable or stale profile only costs that.
/// The runtime reads and rewrites one file in place, so it is given a working copy; at the end of the run
/// that copy is flushed and renamed over the profile, as every other stored file is written, and a write
/// that did not finish leaves the old profile whole.
/// </summary>
public sealed class StartupJitProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>The runtime's copy during a run; the name the run's recording is written under.</summary>
    public const string WorkingName = FileName + ".tmp";

    // A write that leaves less than this free on the disk is taken as cut short by a full disk.
    private const long FreeSpaceAfterWrite = 64 * 1024;

    private readonly string _folder;
    private bool _ended;

    private StartupJitProfile(string folder) => _folder = folder;

    public string ProfilePath => Path.Combine(_folder, FileName);

    public string WorkingPath => Path.Combine(_folder, WorkingName);

    /// <summary>
    /// False when this executable's own code is precompiled: the first frame then has next to nothing left to
    /// compile, and playing a profile back would only load and compile, at every start, whatever some earlier run
    /// happened to use.
    /// </summary>
    public static bool IsNeeded { get; } = RuntimeFeature.IsDynamicCodeCompiled
        && !ReadyToRunImage.IsPrecompiled(Path.Combine(AppContext.BaseDirectory, typeof(StartupJitProfile).Assembly.GetName().Name + ".dll"));

    /// <summary>Call first thing in Main, once the data folder is this run's: compiling ahead only helps what comes after it.</summary>
    public static StartupJitProfile Begin(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        var profile = new StartupJitProfile(Path.GetFullPath(dataFolder));
        try
        {
            if (File.Exists(profile.ProfilePath))
            {
                File.Copy(profile.ProfilePath, profile.WorkingPath, overwrite: true);
            }
            else if (File.Exists(profile.WorkingPath))
            {
                // Left by a run that was killed; its recording may be half written.
                File.Delete(profile.WorkingPath);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a copy the runtime starts a fresh recording; the old profile stays as it is.
        }

        ProfileOptimization.SetProfileRoot(profile._folder);
        ProfileOptimization.StartProfile(WorkingName);
        return profile;
    }

    /// <summary>Has the runtime write the run's recording, then puts it in place of the profile when whole.</summary>
    public void End()
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        // Stopping the recording is what makes the runtime write it.
        ProfileOptimization.StartProfile(null);
        Keep(_folder);
    }

    /// <summary>
    /// Renames a finished recording over the profile in <paramref name="folder"/>; false, with the old profile
    /// left as it was, when the recording is missing, empty, not a file, or may have been cut short.
    /// </summary>
    public static bool Keep(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var working = Path.Combine(folder, WorkingName);
        var profile = Path.Combine(folder, FileName);
        try
        {
            var written = new FileInfo(working);
            if (!written.Exists || written.Length == 0 || !HasRoomLeft(folder))
            {
                return false;
            }

            using (var stream = new FileStream(working, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                stream.Flush(flushToDisk: true);
            }

            File.Move(working, profile, overwrite: true);
            FolderSync.AfterRename(profile);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool HasRoomLeft(string folder)
    {
        try
        {
            return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace >= FreeSpaceAfterWrite;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Nothing known about the disk: a whole, non-empty file is the best evidence there is.
            return true;
        }
    }
}
