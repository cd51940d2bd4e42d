using Spindle.Engine;
using Spindle.Engine.Raylib;
using Spindle.Game.Autoplay;
using Spindle.Game.SceneSetup;

namespace Spindle.Desktop;

/// <summary>
/// The desktop executable: opens the portrait window on the demo or the game scene and runs until it is
/// closed, or for a number of frames when a test or a benchmark asks.
/// </summary>
public static class Program
{
    private const string Company = "Spindle Studio";
    private const string Product = "Spindle";
    public static int Main(string[] args)
    {
        var start = new StartTimeline();
        var line = CommandLine.Parse(args);
        if (line.Error is null && !line.Help && !line.BenchHeadless && line.BenchBare == 0 && line.BenchStart == 0)
        {
            StartupJitProfile.Begin(line.DataFolder ?? AppPaths.DefaultDataFolder(Company, Product));
        }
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

        DesktopSettings settings;
        try
        {
            settings = DesktopSettings.Load(line.SettingsFile ?? DesktopSettings.DefaultPath);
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

        var benchmarking = line.Bench > 0 || line.BenchBare > 0;
        var windowOptions = new RaylibWindowOptions
        {
            Title = Product,
            Width = settings.Window.Width,
            Height = settings.Window.Height,
            Resizable = settings.Window.Resizable,
            VSync = (line.VSync ?? settings.Window.VSync) && !benchmarking,
            FrameCap = benchmarking ? 0 : line.FrameCap ?? settings.Window.FrameCap,
        };

        return line.BenchBare > 0 ? DesktopBenchmarks.RunBare(line.BenchBare, windowOptions) : RunGame(line, settings, windowOptions, start);
    }

    private static int RunGame(CommandLine line, DesktopSettings settings, RaylibWindowOptions windowOptions, StartTimeline start)
    {
        var dataFolder = line.DataFolder ?? AppPaths.DefaultDataFolder(Company, Product);
        if (DataFolderCheck.Problem(dataFolder) is { } folderProblem)
        {
            Console.Error.WriteLine($"{Product} cannot start: its data folder {dataFolder} {folderProblem}.");
            return 4;
        }

        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var options = new EngineOptions
        {
            DataFolder = dataFolder,
            AssetsFolder = assets,
            CompanyName = Company,
            ProductName = Product,
            LogToConsole = true,
            Audio = new RaylibAudioOutput(),
            // The loop caps at the engine's target frame rate; the settings and --fps give its start.
            TargetFrameRate = windowOptions.FrameCap > 0 ? windowOptions.FrameCap : -1,
            // The composition root is where the real clock and an unrepeatable seed enter the app.
#pragma warning disable RS0030
            TimeProvider = TimeProvider.System,
            RandomSeed = line.Seed ?? Environment.TickCount,
#pragma warning restore RS0030
        };

        var game = line.Scene == SceneChoice.Game;
        var starting = Task.Run(() => StartedRun.Start(options, settings, game, start.Beside("beside the window")));
        var window = OpenWindowBeside(starting, windowOptions, out var started);
        using var run = started;
        var engine = run.Engine;
        long frames;
        FrameTimes? times = null;
        using (window)
        {
            start.Mark("window");
            using var overlay = new UiRenderer(Path.Combine(assets, "fonts"));
            start.Mark("fonts");
            using var renderer = new RaylibFrameRenderer(engine.Log, overlay);
            start.Mark("renderer");
            engine.Renderer = renderer;
            engine.InputSource = ChooseInput(line, game);
            if (game)
            {
                GameScene.Register(settings.Game);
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
                DemoScene.Register(engine);
                Scenes.LoadScene(DemoScene.Name);
            }

            if (line.ScreenshotsAt.Count > 0)
            {
                var schedule = new SceneObject("Screenshot Schedule").AddComponent<ScreenshotSchedule>();
                schedule.Shots = line.ScreenshotsAt;
                Objects.DontDestroyOnLoad(schedule.SceneObject);
            }

            start.Mark("scenes");
            var loop = new RaylibFrameLoop(window) { FixedDelta = line.Step };
            loop.FirstFrameShown = () =>
            {
                start.Mark("first frame");
                var (firstFrame, phases) = start.Report();
                engine.Log.Info(firstFrame);
                engine.Log.Info(phases);
            };
            var maxFrames = line.Frames;
            if (line.Bench > 0)
            {
                // Benchmarks measure uncapped frames, whatever the game asks for.
                loop.FrameCapOverride = 0;
                var warmUp = game ? DesktopBenchmarks.GameWarmUpFrames : DesktopBenchmarks.WarmUpFrames;
                times = new FrameTimes(line.Bench, warmUp);
                loop.Times = times;
                maxFrames = line.Bench + warmUp;
            }

            frames = loop.Run(engine, maxFrames, line.Screenshot);
            KitStateFile.WriteAtExit(line.KitState, game);
            engine.Shutdown();
            engine.Renderer = null;
            engine.InputSource = null;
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
    /// Opens the window while <paramref name="starting"/> runs, and returns once both are done: the frame loop
    /// must not start, nor the run unwind, while the engine and the kit are still being made.
    /// </summary>
    private static RaylibWindow OpenWindowBeside(Task<StartedRun> starting, RaylibWindowOptions windowOptions, out StartedRun started)
    {
        RaylibWindow? window = null;
        try
        {
            window = RaylibWindow.Open(windowOptions);
        }
        finally
        {
            try
            {
                // Before the first frame: nothing runs on the frame loop yet.
                started = starting.ConfigureAwait(false).GetAwaiter().GetResult();
            }
            catch
            {
                window?.Dispose();
                throw;
            }
        }

        return window;
    }

    private static IInputSource ChooseInput(CommandLine line, bool game)
    {
        // The bench plays itself: the bot's pointer is the only input, as in the headless benchmark.
        if (game && line.Bench > 0)
        {
            return new AutoplayBot();
        }

        IInputSource window = new RaylibInputSource();
        var scripted = line.Clicks.Count > 0 || line.Drags.Count > 0 || line.Keys.Count > 0;
        return scripted ? new ScriptedInput(window, line.Clicks, line.Drags, line.Keys) : window;
    }
}
