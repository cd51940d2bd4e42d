/*
 * Parses the command line and loads the settings, then picks one of three runs: the headless
 * benchmark, the bare mesh benchmark or the engine with its window. Main does the checks in order
 * of cost and need, so nothing is opened until the arguments and settings are accepted. RunGame
 * joins the engine, kit, renderer, input and first scene, and hands them to the frame loop. Both
 * windowed benchmarks collect their timings in a FrameTimes and report through PrintBench. The
 * exit code is 0 for a finished run or help, 2 for bad arguments or settings and 3 for a missing
 * display.
 */
using System.Globalization;
using Spindle.Engine;
using Spindle.Engine.Raylib;
using Spindle.Game.Autoplay;
using Spindle.Game.SceneSetup;
using Spindle.Server.Embedding;

namespace Spindle.Desktop;

/// <summary>
/// The desktop executable: opens the portrait window on the demo or the game scene and runs until it is
/// closed, or for a number of frames when a test or a benchmark asks.
/// </summary>
public static class Program
{
    private const string Company = "Spindle Studio";
    private const string Product = "Spindle";
    private const int BenchWarmUpFrames = 30;

    // Long enough for the pools and the GPU caches of a match to fill before frames count.
    private const int GameBenchWarmUpFrames = 600;

    public static int Main(string[] args)
    {
        var line = CommandLine.Parse(args);
        // Help is tested before the error, so a line with both prints the usage to standard output
        // and returns 0.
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

        // Only a path given on the command line is checked here. With none, the default path goes
        // straight to Load, which reports a missing file as a SettingsException and so also ends
        // in exit code 2.
        if (line.SettingsFile is not null && !File.Exists(line.SettingsFile))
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

        // Taken before the display check, so this benchmark also runs on a machine that has no
        // display.
        if (line.BenchHeadless)
        {
            return RunHeadlessBenchmark(line.Bench, settings.Game);
        }

        if (RaylibWindow.MissingDisplayReason() is { } noDisplay)
        {
            Console.Error.WriteLine($"{Product} cannot open its window. {noDisplay}");
            return 3;
        }

        // Either windowed benchmark switches VSync off and sets the frame cap to 0, whatever the
        // command line or settings ask, because waiting for the screen would hide the real frame
        // cost. Otherwise the command line wins over the settings: a FrameCap of 60 there replaces
        // a configured 30.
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

        // The bare benchmark wins when both benchmark counts are above zero.
        return line.BenchBare > 0 ? RunBareBenchmark(line.BenchBare, windowOptions) : RunGame(line, settings, windowOptions);
    }

    /// <summary>
    /// The using declarations are released in reverse order after the window block has ended: first
    /// the kit, then its embedded server, then the engine.
    /// </summary>
    private static int RunGame(CommandLine line, DesktopSettings settings, RaylibWindowOptions windowOptions)
    {
        var dataFolder = line.DataFolder ?? AppPaths.DefaultDataFolder(Company, Product);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var options = new EngineOptions
        {
            DataFolder = dataFolder,
            AssetsFolder = assets,
            CompanyName = Company,
            ProductName = Product,
            LogToConsole = false,
        };
        // Without a seed the engine options keep their own default.
        if (line.Seed is { } seed)
        {
            options = options with { RandomSeed = seed };
        }

        using var engine = new GameEngine(options);
        var game = line.Scene == SceneChoice.Game;

        // The studio's kit server runs inside the game unless settings.json names the servers.
        using var kitServer = game && settings.Analytics.RemoteConfig.Address.Length == 0 ? EmbeddedKitServer.Start(dataFolder, Console.WriteLine) : null;
        // The embedded server's address must be in the settings before KitWiring.Connect reads
        // them. The nested with expressions build a changed copy, and every other setting carries
        // over.
        if (kitServer is not null)
        {
            settings = settings with { Analytics = settings.Analytics with { RemoteConfig = settings.Analytics.RemoteConfig with { Address = kitServer.RemoteConfigAddress } } };
        }

        using var kit = game ? KitWiring.Connect(settings, engine) : null;

        // Declared outside the window block because both reports are printed after the window has
        // closed.
        long frames;
        FrameTimes? times = null;
        using (var window = RaylibWindow.Open(windowOptions))
        {
            using var overlay = new UiRenderer(Path.Combine(assets, "fonts"));
            using var renderer = new RaylibFrameRenderer(engine.Log, overlay);
            engine.Renderer = renderer;
            engine.InputSource = ChooseInput(line, game);
            if (game)
            {
                // Both scenes are registered before either is loaded by name.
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

            var loop = new RaylibFrameLoop(window) { FixedDelta = line.Step };
            var maxFrames = line.Frames;
            // A benchmark replaces the Frames limit with its own count plus the warm-up: 1000
            // frames run as 1600 in the game and 1030 in the demo.
            if (line.Bench > 0)
            {
                var warmUp = game ? GameBenchWarmUpFrames : BenchWarmUpFrames;
                times = new FrameTimes(line.Bench, warmUp);
                loop.Times = times;
                maxFrames = line.Bench + warmUp;
            }

            frames = loop.Run(engine, maxFrames, line.Screenshot);
            // The engine shuts down while the window and renderer still exist. Its references are
            // then cleared, as the renderer, the overlay and finally the window are disposed at
            // the end of this block.
            engine.Shutdown();
            engine.Renderer = null;
            engine.InputSource = null;
        }

        if (times is not null)
        {
            PrintBench(game ? "engine game" : "engine demo", times);
        }

        Console.WriteLine($"{Product} {engine.App.Version}: ran {frames} frames in the window (data folder {dataFolder}).");
        return 0;
    }

    /// <summary>
    /// A game benchmark ignores scripted input. Otherwise any click, drag or key wraps the window's
    /// input in ScriptedInput, and with none the window's input is used alone.
    /// </summary>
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

    private static int RunHeadlessBenchmark(int frames, GameTuning tuning)
    {
        var result = GameplayBenchmark.Run(frames, Path.Combine(AppContext.BaseDirectory, "assets"), tuning);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench headless game: {result.Frames} frames, median {result.MedianMilliseconds:F3} ms, p99 {result.P99Milliseconds:F3} ms, {result.BytesPerFrame:F1} bytes allocated per frame (after warm-up; most in one frame {result.MostBytesInOneFrame}); deaths {result.Deaths}, best score {result.BestScore}"));
        return 0;
    }

    /// <summary>
    /// Draws the demo's meshes through RunBare without creating a GameEngine, which gives a
    /// baseline for the engine's demo benchmark. The loop runs 30 frames more than asked, matching
    /// the warm-up given to FrameTimes.
    /// </summary>
    private static int RunBareBenchmark(int frames, RaylibWindowOptions windowOptions)
    {
        using var window = RaylibWindow.Open(windowOptions);

        var times = new FrameTimes(frames, BenchWarmUpFrames);
        using (var bare = new BareMeshLoop(DemoScene.BareMeshes(), DemoLayout.Background, DemoLayout.LightDirection, DemoLayout.FieldOfView, DemoLayout.FarClip, DemoLayout.FogStart))
        {
            var loop = new RaylibFrameLoop(window) { Times = times };
            loop.RunBare(frames + BenchWarmUpFrames, bare.DrawFrame);
        }

        PrintBench("bare raylib", times);
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark on every machine, so reports can be
    /// compared or parsed.
    /// </summary>
    private static void PrintBench(string what, FrameTimes times) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench {what}: {times.Count} frames, median {times.MedianMilliseconds:F3} ms, p99 {times.P99Milliseconds:F3} ms, {times.AllocatedBytesPerFrame:F0} bytes allocated per frame"));
}
