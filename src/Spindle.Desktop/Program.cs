using Spindle.Engine;

namespace Spindle.Desktop;

/// <summary>
/// The desktop executable. Until the window lands it starts the engine without one, runs a second of
/// frames on the real clock's frame length, shuts down cleanly and says what it did.
/// </summary>
public static class Program
{
    private const string Company = "Spindle Studio";
    private const string Product = "Spindle";
    private const int SmokeFrames = 60;

    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("Spindle: an endless tunnel runner.");
            Console.WriteLine("usage: Spindle.Desktop [--data-folder DIR]");
            return 0;
        }

        var dataFolder = ArgumentAfter(args, "--data-folder") ?? AppPaths.DefaultDataFolder(Company, Product);
        using var engine = new GameEngine(new EngineOptions
        {
            DataFolder = dataFolder,
            CompanyName = Company,
            ProductName = Product,
            LogToConsole = false,
        });

        engine.RegisterScene("boot", _ => { });
        Scenes.LoadScene("boot");
        for (var i = 0; i < SmokeFrames; i++)
        {
            engine.Tick(1.0 / 60.0);
        }

        engine.Shutdown();
        Console.WriteLine($"{Product} {engine.App.Version}: engine ran {engine.Clock.FrameCount} frames headless (data folder {dataFolder}). The game window is not built yet.");
        return 0;
    }

    private static string? ArgumentAfter(string[] args, string name)
    {
        var index = Array.IndexOf(args, name);
        return index >= 0 && index + 1 < args.Length ? args[index + 1] : null;
    }
}
