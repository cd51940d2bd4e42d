using Spindle.Desktop.Settings;
using Spindle.Desktop.Startup;
using Spindle.Engine;
using Spindle.Platform.Desktop.Settings;
using Spindle.Server.Embedding;

namespace Spindle.Desktop.Composition;

/// <summary>
/// What a window run starts beside its window: the engine, the quit signals, the embedded kit server and the
/// kit's wiring. None of it touches the window, so a worker builds it while the main thread opens the window
/// and its GL context; disposing it closes them in the reverse order.
/// </summary>
public sealed class StartedRun : IDisposable
{
    private StartedRun(GameEngine engine, QuitSignals signals, EmbeddedKitServer? kitServer, KitWiring? kit, DesktopSettings settings)
    {
        Engine = engine;
        Signals = signals;
        KitServer = kitServer;
        Kit = kit;
        Settings = settings;
    }

    public GameEngine Engine { get; }

    public QuitSignals Signals { get; }

    /// <summary>Null when the settings name the studio's servers, or outside the game scene.</summary>
    public EmbeddedKitServer? KitServer { get; }

    /// <summary>Null outside the game scene.</summary>
    public KitWiring? Kit { get; }

    /// <summary>The run's settings, pointed at the embedded kit server where they name none.</summary>
    public DesktopSettings Settings { get; }

    /// <summary>
    /// Makes the engine, then (for the game) the embedded kit server unless <paramref name="settings"/> name the
    /// servers, and wires the kit to them. Everything made is disposed again when a step fails.
    /// </summary>
    public static StartedRun Start(EngineOptions options, DesktopSettings settings, bool game, StartTimeline.Lane lane)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(lane);
        var engine = new GameEngine(options);
        QuitSignals? signals = null;
        EmbeddedKitServer? kitServer = null;
        try
        {
            signals = QuitSignals.Listen(engine);
            lane.Mark("engine");

            // The studio's kit server runs inside the game unless settings.json names the servers.
            if (game && !settings.NamesKitServer)
            {
                // Its warnings and errors go to Player.log beside the game's own; the dashboard and token lines stay on the console only.
                var log = engine.Log;
                kitServer = EmbeddedKitServer.Start(options.DataFolder, Console.WriteLine, log: (level, line) => log.Write(level >= Microsoft.Extensions.Logging.LogLevel.Error ? LogLevel.Error : LogLevel.Warning, line));
                settings = DesktopKitSettings.PointedAt(settings, kitServer);
            }

            lane.Mark("kit server");
            var kit = game ? KitWiring.Connect(settings, engine) : null;
            lane.Mark("kit");
            return new StartedRun(engine, signals, kitServer, kit, settings);
        }
        catch
        {
            kitServer?.Dispose();
            signals?.Dispose();
            engine.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        Kit?.Dispose();
        KitServer?.Dispose();
        Signals.Dispose();
        Engine.Dispose();
    }
}
