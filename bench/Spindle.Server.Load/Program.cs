// A load tool measures wall time: the real clock is its subject.
#pragma warning disable RS0030
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Spindle.Server;
using Spindle.Server.Storage;

// Load on the kit server: concurrent clients on loopback send a fixed count of stats requests; prints
// requests per second, latency percentiles, and how many answered requests the store does not hold.
var options = LoadOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: --backend sqlite|postgres [--postgres CONNECTION] [--clients N] [--requests N]");
    Console.Error.WriteLine("PostgreSQL's connection string may also come from SPINDLE_TEST_POSTGRES.");
    return 2;
}

var folder = Directory.CreateTempSubdirectory("spindle-server-load-").FullName;
var app = KitServer.Build(
    ["--urls", "http://127.0.0.1:0"],
    builder =>
    {
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["KitServer:DataFolder"] = folder,
            ["KitServer:PostgreSql"] = options.Postgres,
            ["KitServer:RequestsPerSecond"] = "1000000",
            ["KitServer:RequestBurst"] = "1000000",
        });
        builder.Logging.ClearProviders();
    });
await using var server = await KitServer.StartAsync(app);
var store = app.Services.GetRequiredService<IKitStore>();
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients }) { BaseAddress = new Uri(server.BaseAddress) };
var latencies = new double[options.Requests];
var next = -1;
var answered = 0;
var failed = 0;

async Task ClientAsync()
{
    while (true)
    {
        var n = Interlocked.Increment(ref next);
        if (n >= options.Requests)
        {
            return;
        }

        var started = TimeProvider.System.GetTimestamp();
        try
        {
            using var response = await http.GetAsync(string.Create(CultureInfo.InvariantCulture, $"/games/progress?game_id=com.spindle.load&gaid=38400000-8cf0-11bd-b23e-10b96e40000d&score={n % 500}&is_new_record=False"));
            if (response.StatusCode == HttpStatusCode.OK)
            {
                Interlocked.Increment(ref answered);
            }
            else
            {
                Interlocked.Increment(ref failed);
            }
        }
        catch (HttpRequestException)
        {
            Interlocked.Increment(ref failed);
        }

        latencies[n] = TimeProvider.System.GetElapsedTime(started).TotalMilliseconds;
    }
}

// Warm-up: connections opened, code compiled, the store's pages in memory; not counted.
await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(_ => Task.Run(async () =>
{
    for (var i = 0; i < 20; i++)
    {
        using var response = await http.GetAsync("/games/progress?game_id=com.spindle.warmup&gaid=&score=1&is_new_record=False");
    }
})));
var before = (await store.GetDashboardAsync(0, default)).StatsCount;

var start = TimeProvider.System.GetTimestamp();
await Task.WhenAll(Enumerable.Range(0, options.Clients).Select(_ => Task.Run(ClientAsync)));
var seconds = TimeProvider.System.GetElapsedTime(start).TotalSeconds;

var stored = (await store.GetDashboardAsync(0, default)).StatsCount - before;
Array.Sort(latencies);
double Percentile(double p) => latencies[Math.Min(latencies.Length - 1, (int)Math.Ceiling(p * latencies.Length) - 1)];
Console.WriteLine(string.Create(
    CultureInfo.InvariantCulture,
    $"{store.Kind}: {options.Requests} stats requests from {options.Clients} clients in {seconds:F2} s = {options.Requests / seconds:F0} requests/s; latency p50 {Percentile(0.50):F2} ms, p99 {Percentile(0.99):F2} ms, max {latencies[^1]:F2} ms; answered 200: {answered}, failed: {failed}, stored: {stored}, lost: {options.Requests - stored}"));
try
{
    Directory.Delete(folder, recursive: true);
}
catch (IOException)
{
    // Left in the temp folder; harmless.
}

return options.Requests == stored ? 0 : 1;

internal sealed record LoadOptions(string Postgres, int Clients, int Requests)
{
    public static LoadOptions? Parse(string[] args)
    {
        string? backend = null;
        var postgres = Environment.GetEnvironmentVariable("SPINDLE_TEST_POSTGRES") ?? "";
        var clients = 64;
        var requests = 20000;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--backend": backend = args[i + 1]; break;
                case "--postgres": postgres = args[i + 1]; break;
                case "--clients" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var c) && c > 0: clients = c; break;
                case "--requests" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var r) && r > 0: requests = r; break;
                default: return null;
            }
        }

        return backend switch
        {
            "sqlite" => new LoadOptions("", clients, requests),
            "postgres" when postgres.Length > 0 => new LoadOptions(postgres, clients, requests),
            _ => null,
        };
    }
}
