using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Spindle.Server.Embedding;

/// <summary>
/// The kit server inside the game's own process, on a free 127.0.0.1 port with its SQLite file in the
/// game's data folder. The port is bound and listening before <see cref="Start"/> returns, so the
/// addresses are known at once and a request made while the server still starts waits in the socket's
/// queue instead of being refused; the rest of the start runs on a worker thread and never holds up
/// the first frame.
/// </summary>
public sealed class EmbeddedKitServer : IDisposable
{
    private readonly Socket _listener;
    private readonly Task<RunningKitServer> _running;
    private readonly string _storeFile;
    private int _disposed;

    private EmbeddedKitServer(Socket listener, string dataFolder, Action<string> announce, Action<LogLevel, string> log, TimeProvider time)
    {
        _listener = listener;
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        BaseAddress = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}");
        _storeFile = Path.Combine(Path.GetFullPath(Path.Combine(dataFolder, "kit-server")), "kit-server.db");
        _running = Task.Run(() => RunAsync(dataFolder, announce, log, time));
        Ready = AnnounceAsync(announce);
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseAddress { get; }

    /// <summary>Completes when the server answers; faults when it could not start.</summary>
    public Task<RunningKitServer> Ready { get; }

    public string DashboardAddress => BaseAddress + KitPaths.Dashboard;

    public string RemoteConfigAddress => BaseAddress + KitPaths.RemoteConfig;

    public string ConsentMakerAddress => BaseAddress + KitPaths.ConsentMaker;

    public string ConsentPublisherAddress => BaseAddress + KitPaths.ConsentPublisher;

    /// <summary>The stats client's base address; it appends "progress?...".</summary>
    public string StatsBaseAddress => BaseAddress + KitPaths.StatsBase;

    /// <summary>The VPN check's base address; the client appends "/c/s?...".</summary>
    public string VpnCheckBaseAddress => BaseAddress;

    public string EventsAddress => BaseAddress + KitPaths.Events;

    /// <summary>
    /// Starts the server for <paramref name="dataFolder"/>. <paramref name="announce"/> gets the dashboard
    /// line once the server answers, and the studio token line the one time it is made. <paramref name="log"/>
    /// gets the server's warnings and errors, one line each (without it they are announced too).
    /// </summary>
    public static EmbeddedKitServer Start(string dataFolder, Action<string> announce, TimeProvider? time = null, Action<LogLevel, string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(announce);
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            listener.Listen(512);
            // The embedded server is its own composition root: the real clock enters here unless given.
#pragma warning disable RS0030
            return new EmbeddedKitServer(listener, dataFolder, announce, log ?? ((_, line) => announce(line)), time ?? TimeProvider.System);
#pragma warning restore RS0030
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        RunningKitServer server;
        try
        {
            // Shutting down, off the frame loop: waiting here is what lets queued writes commit.
            server = _running.ConfigureAwait(false).GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // It never started (the reason was announced): the socket is still ours alone.
            _listener.Dispose();
            return;
        }

        server.DisposeAsync().AsTask().ConfigureAwait(false).GetAwaiter().GetResult();
        _listener.Dispose();
    }

    private async Task<RunningKitServer> RunAsync(string dataFolder, Action<string> announce, Action<LogLevel, string> log, TimeProvider time)
    {
        // A damaged file would keep the server off on every start; kept aside, the next one is made new.
        if (DamagedStore.WhyDamaged(_storeFile) is { } damage)
        {
            var aside = DamagedStore.KeepAside(_storeFile, time.GetUtcNow());
            announce($"The embedded kit server's store {_storeFile} was damaged ({damage}); kept it as {aside} and made a new one.");
        }

        // Nothing edits the server's appsettings.json while the game runs: no file watcher (a thread of its own) on it.
        var app = KitServer.Build(
            ["--hostBuilder:reloadConfigOnChange=false"],
            builder =>
            {
                builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
                {
                    ["KitServer:DataFolder"] = Path.Combine(dataFolder, "kit-server"),
                    ["KitServer:PostgreSql"] = "",
                    ["Logging:LogLevel:Default"] = "Warning",
                });
                // The game's log, not a console logger of the host's own: only warnings and errors, one line each.
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(new EmbeddedServerLog(log));
                builder.WebHost.ConfigureKestrel(kestrel => kestrel.ListenHandle((ulong)_listener.Handle));
            },
            slim: true);
        var server = await KitServer.StartAsync(app).ConfigureAwait(false);
        return server;
    }

    private async Task<RunningKitServer> AnnounceAsync(Action<string> announce)
    {
        try
        {
            var server = await _running.ConfigureAwait(false);
            announce("Studio dashboard: " + DashboardAddress);
            if (server.NewStudioToken is { } token)
            {
                announce("Studio token (shown once, keep it safe): " + token);
            }

            return server;
        }
        catch (Exception ex)
        {
            announce($"The embedded kit server did not start: {ex.Message} (store: {_storeFile})");
            throw;
        }
    }
}
