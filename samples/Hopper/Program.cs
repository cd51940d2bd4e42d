using Spindle.Engine;
using Spindle.Engine.Raylib;
using Spindle.Engine.Raylib.Scripting;
using Spindle.Platform.Desktop.DataFolder;

namespace Hopper;

/// <summary>
/// Hopper's executable: reads its settings, takes its data folder, opens the window, starts the engine and the
/// kit, and plays until the window closes. Exit codes: 0 played; 2 bad arguments or settings, or a
/// --screenshot-at frame never reached; 3 no display; 4 an unusable data folder; 5 progress not saved at quit;
/// <see cref="FolderInUseExitCode"/> another game runs on the data folder (this run changed nothing there).
/// </summary>
public static class Program
{
    public const string Company = "Spindle Studio";
    public const string Product = "Hopper";

    /// <summary>Another game holds the data folder.</summary>
    public const int FolderInUseExitCode = 6;

    public static int Main(string[] args)
    {
        var line = HopperArguments.Parse(args);
        if (line.Help)
        {
            Console.WriteLine(HopperArguments.Usage);
            return 0;
        }

        if (line.Error is not null)
        {
            Console.Error.WriteLine(line.Error);
            Console.Error.WriteLine(HopperArguments.Usage);
            return 2;
        }

        HopperSettings settings;
        try
        {
            settings = HopperSettings.Load(line.SettingsFile ?? HopperSettings.DefaultPath);
        }
        catch (SettingsException ex)
        {
            Console.Error.WriteLine($"{Product} cannot start: {ex.Message}");
            return 2;
        }

        var dataFolder = line.DataFolder ?? AppPaths.DefaultDataFolder(Company, Product);
        // Before anything reads or writes the folder: a second game on it must leave it as it is. Held to the end
        // of Main; an unusable folder is told by the check below.
        if (DataFolderLock.TryTake(dataFolder, out var folderLock) == DataFolderLock.Outcome.HeldByAnother)
        {
            Console.Error.WriteLine(FolderInUseNotice.Line(Product, dataFolder));
            NoticeWindow.ShowInOwnWindow(
                () => settings.Window.ToOptions(Product) with { FrameCap = line.FrameCap ?? settings.Window.FrameCap },
                Path.Combine(AppContext.BaseDirectory, "assets", "fonts"), FolderInUseNotice.Title, FolderInUseNotice.Message(Product, dataFolder), line.Run.Frames, line.Run.Screenshot);
            return FolderInUseExitCode;
        }

        using var heldFolder = folderLock;
        if (DataFolderProblem(dataFolder) is { } problem)
        {
            Console.Error.WriteLine($"{Product} cannot start: its data folder {dataFolder} {problem}.");
            return 4;
        }

        if (RaylibWindow.MissingDisplayReason() is { } noDisplay)
        {
            Console.Error.WriteLine($"{Product} cannot open its window. {noDisplay}");
            return 3;
        }

        // The executable is where the real clock and an unrepeatable seed enter the game.
#pragma warning disable RS0030
        var clock = TimeProvider.System;
        var seed = line.Run.Seed ?? Environment.TickCount;
#pragma warning restore RS0030

        // begin-snippet: sample-window
        var window = settings.Window;
        var frameCap = line.FrameCap ?? window.FrameCap;
        using var engine = new GameEngine(new EngineOptions
        {
            DataFolder = dataFolder,
            CompanyName = Company,
            ProductName = Product,
            PackageIdentifier = "com.spindlestudio.hopper",
            TargetFrameRate = frameCap > 0 ? frameCap : -1,
            TimeProvider = clock,
            RandomSeed = seed,
        });
        using var kit = HopperKit.Start(settings, engine);
        long frames;
        using (var open = RaylibWindow.Open(window.ToOptions(Product) with { FrameCap = frameCap }))
        {
            var runner = new WindowRunner(open, engine, Path.Combine(engine.Options.AssetsFolder, "fonts"), line.Run)
            {
                FirstFrameShown = () => Console.WriteLine($"{Product}: first frame shown."),
            };
            frames = runner.Run(() =>
            {
                HopperScene.Register(kit);
                Scenes.LoadScene(HopperScene.NAME);
            });
        }
        // end-snippet

        Console.WriteLine($"{Product} {engine.App.Version}: ran {frames} frames in the window (data folder {dataFolder}).");
        if (engine.Prefs.IsDirty)
        {
            Console.Error.WriteLine($"{Product} could not save its progress to {engine.Prefs.FilePath}; Player.log says why.");
            return 5;
        }

        if (line.Run.ShotNotReached(frames) is { } notReached)
        {
            Console.Error.WriteLine(notReached);
            return 2;
        }

        return 0;
    }

    /// <summary>Null when the folder can hold the prefs, the kit's files and the log; otherwise what is wrong, to follow its path.</summary>
    private static string? DataFolderProblem(string folder)
    {
        if (File.Exists(folder))
        {
            return "is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(folder);
            using (new FileStream(Path.Combine(folder, ".write-check"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"cannot be used ({(ex is UnauthorizedAccessException ? "permission denied" : ex.Message.TrimEnd('.'))})";
        }

        return null;
    }
}
