using Spindle.Desktop.Arguments;
using Spindle.Desktop.Benchmarks;
using Spindle.Desktop.Demo;
using Spindle.Desktop.Settings;
using Spindle.Desktop.Startup;
using Spindle.Engine;
using Spindle.Engine.Raylib;
using Spindle.Engine.Raylib.Scripting;
using Spindle.Game.Autoplay;
using Spindle.Game.SceneSetup;
using Spindle.Platform.Desktop.DataFolder;

namespace Spindle.Desktop.Composition;

/// <summary>
/// The desktop executable: opens the portrait window on the demo or the game scene and runs until it is
/// closed, or for a number of frames when a test or a benchmark asks.
/// </summary>
public static class Program
{
    internal const string Company = "Spindle Studio";
    internal const string Product = "Spindle";

    internal static string AssetsFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    public static int Main(string[] args)
    {
        var start = new StartTimeline();
        var line = CommandLine.Parse(args);
        // Reading the settings takes longer than anything else the window waits for, so a window run starts it
        // first, beside everything else; reading touches nothing in the data folder.
        var settingsRead = IsWindowRun(line) ? StartBeside(() => DesktopSettings.Load(line.SettingsFile ?? DesktopSettings.DefaultPath)) : null;
        FolderClaim? claim = null;
        StartupJitProfile? profile = null;
        if (line.Error is null && !line.Help && !line.BenchHeadless && line.BenchBare == 0 && line.BenchStart == 0)
        {
            // Before anything reads or writes the folder: a second game on it must leave it as it is.
            claim = new FolderClaim(line.DataFolder ?? AppPaths.DefaultDataFolder(Company, Product));
            if (!Directory.Exists(claim.DataFolder))
            {
                // Nothing there to guard yet: the start takes the lock when it makes the folder.
                profile = File.Exists(claim.DataFolder) || !StartupJitProfile.IsNeeded ? null : StartupJitProfile.Begin(claim.DataFolder);
            }
            else
            {
                switch (claim.Take())
                {
                    case DataFolderLock.Outcome.HeldByAnother:
                        return FolderInUse.Tell(line, claim.DataFolder);
                    case DataFolderLock.Outcome.Taken:
                        profile = StartupJitProfile.IsNeeded ? StartupJitProfile.Begin(claim.DataFolder) : null;
                        break;
                    default:
                        // The data folder's check says what is wrong with it, in the run's own words.
                        break;
                }
            }
        }

        try
        {
            return Run(line, args, start, claim, settingsRead);
        }
        finally
        {
            // The recording is only this run's to keep while it holds the folder.
            if (claim is { Held: true })
            {
                profile?.End();
            }

            claim?.Dispose();
        }
    }

    private static int Run(CommandLine line, string[] args, StartTimeline start, FolderClaim? claim, Task<DesktopSettings>? settingsRead)
    {
        if (line.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (line.Error is not null)
        {
            Console.Error.WriteLine(line.Error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (RunChecks.ShotPastTheEnd(line) is { } shotPastTheEnd)
        {
            Console.Error.WriteLine(shotPastTheEnd);
            return 2;
        }

        if (line.SettingsFile is not null && !File.Exists(line.SettingsFile) && !Directory.Exists(line.SettingsFile))
        {
            Console.Error.WriteLine($"{Product} cannot start: {line.SettingsFile} does not exist.");
            return 2;
        }

        var settingsPath = line.SettingsFile ?? DesktopSettings.DefaultPath;
        if (settingsRead is not null)
        {
            return RunGame(line, settingsRead, start, claim!);
        }

        DesktopSettings settings;
        try
        {
            settings = DesktopSettings.Load(settingsPath);
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine($"{Product} cannot start: {ex.Message}");
            return 2;
        }

        start.Mark("settings");
        if (line.BenchStart > 0)
        {
            return StartBenchmark.Run(line.BenchStart, args);
        }

        if (line.BenchHeadless)
        {
            return line.BenchAds ? AdsSoak.Run(line.Bench, settings, line.Seed ?? 7) : DesktopBenchmarks.RunHeadless(line.Bench, settings.Game, line.Seed);
        }

        if (RaylibWindow.MissingDisplayReason() is { } noDisplay)
        {
            Console.Error.WriteLine($"{Product} cannot open its window. {noDisplay}");
            return 3;
        }

        // Only the bare loop is left: every other window run went to RunGame above.
        return line.BenchBare > 0 ? DesktopBenchmarks.RunBare(line.BenchBare, WindowOptionsFor(settings.Window, line)) : RunGame(line, Task.FromResult(settings), start, claim!);
    }

    /// <summary>Whether the run opens the game's window: every run but help, a bad command line and the benchmarks that open none or their own.</summary>
    private static bool IsWindowRun(CommandLine line) =>
        line.Error is null && !line.Help && !line.BenchHeadless && line.BenchBare == 0 && line.BenchStart == 0 && RaylibWindow.MissingDisplayReason() is null;

    /// <summary>The window as the settings describe it, with the command line's --no-vsync and --fps and a benchmark's needs over them.</summary>
    internal static RaylibWindowOptions WindowOptionsFor(WindowSettings window, CommandLine line)
    {
        var benchmarking = line.Bench > 0 || line.BenchBare > 0;
        return new RaylibWindowOptions
        {
            Title = Product,
            Width = window.Width,
            Height = window.Height,
            Resizable = window.Resizable,
            VSync = (line.VSync ?? window.VSync) && !benchmarking,
            FrameCap = benchmarking ? 0 : line.FrameCap ?? window.FrameCap,
        };
    }

    /// <summary>A window run: its start's work begins on threads of their own before the window opens.</summary>
    private static int RunGame(CommandLine line, Task<DesktopSettings> settingsRead, StartTimeline start, FolderClaim claim)
    {
        var settingsPath = line.SettingsFile ?? DesktopSettings.DefaultPath;
        var starting = StartBeside(() => WindowStart.Prepare(line, settingsRead, claim, start.Beside("beside the window")));
        var overlayReady = StartBeside(() =>
        {
            // The mouse hook's symbol lookup runs beside the window's opening instead of in the first frame; the
            // thread pool it starts on its way costs neither the window nor the rest of the start.
            GlfwMouseTaps.Prepare();
            return new UiRenderer(Path.Combine(AssetsFolder, "fonts"));
        });
        try
        {
            return RunWindow(line, settingsPath, start, claim, starting, overlayReady);
        }
        finally
        {
            // Disposed already when the window ran; otherwise its prepared glyphs are freed here.
            overlayReady.ConfigureAwait(false).GetAwaiter().GetResult().Dispose();
        }
    }

    /// <summary>The window, opened while <paramref name="starting"/> makes the engine and the kit, then the frames.</summary>
    private static int RunWindow(CommandLine line, string settingsPath, StartTimeline start, FolderClaim claim, Task<WindowStart> starting, Task<UiRenderer> overlayReady)
    {
        var dataFolder = claim.DataFolder;
        var game = line.Scene == SceneChoice.Game;
        RaylibWindow? early;
        try
        {
            early = OpenEarly(settingsPath, line, start);
        }
        catch
        {
            // No window: the start still ends before the run unwinds, and what it made is closed.
            try
            {
                starting.ConfigureAwait(false).GetAwaiter().GetResult().Run?.Dispose();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // The window's own failure is the one to report.
            }

            throw;
        }

        start.Mark("window");
        // Every text measures with these fonts first: their glyphs are rasterized while the rest of the start
        // finishes and the first frame builds its scene. Not sooner: beside the window's opening the work
        // only slows it down.
        overlayReady.ConfigureAwait(false).GetAwaiter().GetResult().PrepareFonts(Font.Default, Font.Bold);
        WindowStart started;
        try
        {
            // Before the first frame: nothing runs on the frame loop yet.
            started = starting.ConfigureAwait(false).GetAwaiter().GetResult();
        }
        catch
        {
            early?.Dispose();
            throw;
        }

        start.Mark("waiting for the start");
        if (started.Failure is { } failure)
        {
            Console.Error.WriteLine(failure);
            if (started.ExitCode == FolderInUse.ExitCode && early is not null)
            {
                FolderInUse.ShowIn(early, line, dataFolder);
            }

            early?.Dispose();
            return started.ExitCode;
        }

        using var run = started.Run!;
        var settings = started.Settings!;
        var window = WindowFor(early, started.WindowOptions!);
        var engine = run.Engine;
        var assets = AssetsFolder;
        long frames;
        FrameTimes? times = null;
        using (window)
        {
            var maxFrames = line.Frames;
            if (line.Bench > 0)
            {
                var warmUp = game ? DesktopBenchmarks.GameWarmUpFrames : DesktopBenchmarks.WarmUpFrames;
                times = new FrameTimes(line.Bench, warmUp);
                maxFrames = line.Bench + warmUp;
            }

            var runner = new WindowRunner(window, engine, Path.Combine(assets, "fonts"), line.Run)
            {
                Overlay = overlayReady.ConfigureAwait(false).GetAwaiter().GetResult(),
                Mark = start.Mark,
                // The bench plays itself: the bot's pointer is the only input, as in the headless benchmark.
                Input = game && line.Bench > 0 ? new AutoplayBot() : null,
                FirstFrameShown = () =>
                {
                    start.Mark("first frame");
                    var (firstFrame, phases) = start.Report();
                    engine.Log.Info(firstFrame);
                    engine.Log.Info(phases);
                },
                // Benchmarks measure uncapped frames, whatever the game asks for.
                FrameCapOverride = line.Bench > 0 ? 0 : null,
                Times = times,
                MaxFrames = maxFrames,
            };
            frames = runner.Run(() => LoadScenes(line, settings, run, game), () => KitStateFile.WriteAtExit(line.KitState, game));
        }

        if (times is not null)
        {
            DesktopBenchmarks.Print(game ? "engine game" : "engine demo", times);
        }

        Console.WriteLine($"{Product} {engine.App.Version}: ran {frames} frames in the window (data folder {dataFolder}).");
        if (engine.Prefs.IsDirty)
        {
            Console.Error.WriteLine($"{Product} could not save its progress to {engine.Prefs.FilePath}; Player.log says why.");
            return 5;
        }

        if (run.Signals.Received is null && RunChecks.ShotNotReached(line, frames) is { } shotNotReached)
        {
            Console.Error.WriteLine(shotNotReached);
            return 2;
        }

        return 0;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own: the thread pool's first start costs the caller more
    /// than the window's settings take to read.
    /// </summary>
    private static Task<T> StartBeside<T>(Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                done.SetResult(work());
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        })
        {
            IsBackground = true,
            Name = "Start",
        };
        thread.Start();
        return done.Task;
    }

    /// <summary>
    /// The window as the settings file's window section describes it, opened while the rest of the start runs;
    /// null when that section cannot be read on its own (the whole read then says why).
    /// </summary>
    private static RaylibWindow? OpenEarly(string settingsPath, CommandLine line, StartTimeline start)
    {
        var window = DesktopSettings.ReadWindowSection(settingsPath);
        start.Mark("window settings");
        return window is null ? null : RaylibWindow.Open(WindowOptionsFor(window, line));
    }

    /// <summary>The early window when it is the one the settings ask for, otherwise a new one.</summary>
    private static RaylibWindow WindowFor(RaylibWindow? early, RaylibWindowOptions options)
    {
        if (early is not null && early.Options == options)
        {
            return early;
        }

        // The file changed between the two reads: the settings read as a whole win.
        early?.Dispose();
        return RaylibWindow.Open(options);
    }

    private static void LoadScenes(CommandLine line, DesktopSettings settings, StartedRun run, bool game)
    {
        if (game)
        {
            GameScene.Register(settings.Game, run.Kit!.GameScene);
            SplashScene.Register(settings.Splash.MinSeconds);
            // A benchmark measures play, so it goes straight to the game scene.
            Scenes.LoadScene(line.Bench > 0 ? GameScene.NAME : SplashScene.NAME);
            if (line.Bench > 0)
            {
                Objects.DontDestroyOnLoad(new SceneObject("Bench Match Restarter").AddComponent<BenchMatchRestarter>().SceneObject);
            }
        }
        else
        {
            DemoScene.Register(run.Engine);
            Scenes.LoadScene(DemoScene.Name);
        }
    }
}
