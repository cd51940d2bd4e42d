using Spindle.Desktop.Arguments;
using Spindle.Desktop.Settings;
using Spindle.Desktop.Startup;
using Spindle.Engine;
using Spindle.Engine.Raylib;
using Spindle.Platform.Desktop.DataFolder;

namespace Spindle.Desktop.Composition;

/// <summary>
/// The start of a window run, off the main thread: the settings file (read from the start of Main on), the
/// data folder's check, then the engine and the kit. The main thread opens the window in the meantime, from the file's window section read
/// on its own: reading the settings and wiring the kit take about as long as making the window's GL context.
/// A run that cannot start says why in <see cref="Failure"/> and its exit code; the window closes again.
/// </summary>
public sealed class WindowStart
{
    private WindowStart(string? failure, int exitCode, DesktopSettings? settings, RaylibWindowOptions? windowOptions, StartedRun? run)
    {
        Failure = failure;
        ExitCode = exitCode;
        Settings = settings;
        WindowOptions = windowOptions;
        Run = run;
    }

    /// <summary>The line to print when the run cannot start; null when it started.</summary>
    public string? Failure { get; }

    public int ExitCode { get; }

    public DesktopSettings? Settings { get; }

    public RaylibWindowOptions? WindowOptions { get; }

    /// <summary>The engine and the kit; the caller disposes them.</summary>
    public StartedRun? Run { get; }

    /// <summary>
    /// Takes the settings from <paramref name="settingsRead"/> once read, takes and checks the data folder, then
    /// starts the engine and the kit; the sound device opens meanwhile.
    /// </summary>
    public static WindowStart Prepare(CommandLine line, Task<DesktopSettings> settingsRead, FolderClaim claim, StartTimeline.Lane lane)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(settingsRead);
        ArgumentNullException.ThrowIfNull(claim);
        ArgumentNullException.ThrowIfNull(lane);
        // The sound device opens while the settings are read: the engine then only takes the answer.
        var audio = AudioOpenedAhead.Start(new RaylibAudioOutput());
        try
        {
            var started = Prepare(line, settingsRead, claim, audio, lane);
            if (started.Run is null)
            {
                audio.Dispose();
            }

            return started;
        }
        catch
        {
            // An engine that took the device has closed it already; closing twice is harmless.
            audio.Dispose();
            throw;
        }
    }

    private static WindowStart Prepare(CommandLine line, Task<DesktopSettings> settingsRead, FolderClaim claim, AudioOpenedAhead audio, StartTimeline.Lane lane)
    {
        DesktopSettings settings;
        try
        {
            settings = settingsRead.ConfigureAwait(false).GetAwaiter().GetResult();
        }
        catch (SettingsException ex)
        {
            return new WindowStart($"{Program.Product} cannot start: {ex.Message}", 2, null, null, null);
        }

        lane.Mark("settings");
        var dataFolder = claim.DataFolder;
        if (!claim.Held && claim.Take() == DataFolderLock.Outcome.HeldByAnother)
        {
            return new WindowStart(FolderInUse.Line(dataFolder), FolderInUse.ExitCode, settings, null, null);
        }

        if (DataFolderCheck.Problem(dataFolder) is { } folderProblem)
        {
            return new WindowStart($"{Program.Product} cannot start: its data folder {dataFolder} {folderProblem}.", 4, settings, null, null);
        }

        var windowOptions = Program.WindowOptionsFor(settings.Window, line);
        var options = new EngineOptions
        {
            DataFolder = dataFolder,
            AssetsFolder = Program.AssetsFolder,
            CompanyName = Program.Company,
            ProductName = Program.Product,
            LogToConsole = true,
            Audio = audio,
            // The loop caps at the engine's target frame rate; the settings and --fps give its start.
            TargetFrameRate = windowOptions.FrameCap > 0 ? windowOptions.FrameCap : -1,
            // The composition root is where the real clock and an unrepeatable seed enter the app.
#pragma warning disable RS0030
            TimeProvider = TimeProvider.System,
            RandomSeed = line.Seed ?? Environment.TickCount,
#pragma warning restore RS0030
        };

        var run = StartedRun.Start(options, settings, line.Scene == SceneChoice.Game, lane);
        return new WindowStart(null, 0, settings, windowOptions, run);
    }
}
