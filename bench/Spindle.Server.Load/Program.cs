// A load tool measures wall time: the real clock is its subject.
#pragma warning disable RS0030
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Spindle.Server;
using Spindle.Server.Load;
using Spindle.Server.Storage;

// Load on the kit server: concurrent clients on loopback send a fixed count of stats requests; prints
// requests per second, latency percentiles, and how many answered requests the store does not hold
// (and exits 1 when any is missing).
var options = LoadOptions.Parse(args);
// Exit code 2 means the run never started; 1 is kept for a run whose result did not hold.
if (options is null)
{
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}

// The cluster run starts its own servers, so it returns before the temp folder, the clock and the
// in-process server below are made.
if (options.Instances > 0)
{
    // A non-null answer is the reason the balancer cannot be used, printed in place of a run.
    if (Balancer.WhyUnavailable(options.Haproxy) is { } why)
    {
        Console.Error.WriteLine(why);
        return 2;
    }

    var cluster = await ClusterLoad.RunAsync(options.Postgres, options.Instances, options.Clients, options.Requests, options.KillOne, options.Haproxy);
    Console.WriteLine(cluster);
    return cluster.Lost == 0 ? 0 : 1;
}

var folder = Directory.CreateTempSubdirectory("spindle-server-load-").FullName;

// In a simulation the server's clock is the simulated one: each simulated day is a day on the server.
var clock = new SimulatedClock(TimeProvider.System.GetUtcNow().AddDays(-options.Days - 1));
// Port 0 lets the system pick a free port, so clients must use server.BaseAddress. The clock above
// starts Days + 1 days back: with 9 days the simulation ends at 01:00 yesterday, so it never
// passes the real time.
var app = KitServer.Build(
    ["--urls", "http://127.0.0.1:0"],
    builder =>
    {
        // The limits are set far above what the run sends, because all clients share the loopback
        // address and would otherwise measure the limiter. A studio token is asked for only in the
        // modes that open the dashboard.
        builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["KitServer:DataFolder"] = folder,
            ["KitServer:PostgreSql"] = options.Postgres,
            ["KitServer:RequestsPerSecond"] = "1000000",
            ["KitServer:RequestBurst"] = "1000000",
            ["KitServer:RemoteConfigFetchesPerMinute"] = "1000000",
            ["KitServer:NewStudioToken"] = options.SeedRows > 0 || options.Experiment || options.DashboardOnly ? "true" : "false",
        });
        builder.Logging.ClearProviders();
        // Only a simulation replaces the server's clock; the instance registered here is the one
        // clock.Set moves.
        if (options.Experiment)
        {
            builder.Services.AddSingleton<TimeProvider>(clock);
        }
    });
var exitCode = 0;
// The block disposes the server before the folder with its data is deleted below.
await using (var server = await KitServer.StartAsync(app))
{
    if (options.Experiment)
    {
        Console.WriteLine($"Simulating {options.Players} installs over {options.Days} days on {app.Services.GetRequiredService<IKitStore>().Kind} (seed {options.Seed})...");
        // The token is not null here because the settings above ask for one when Experiment is
        // set.
        var simulated = await ExperimentSimulation.RunAsync(server.BaseAddress, server.NewStudioToken!, clock.Set, clock.GetUtcNow(), options.Players, options.Seed, new ExperimentEffects(), options.Days, Console.WriteLine);
        Console.WriteLine(simulated);
        exitCode = simulated.Holds ? 0 : 1;
    }
    else if (options.DashboardOnly)
    {
        Console.WriteLine(await DashboardTiming.MeasureAsync(server.BaseAddress, server.NewStudioToken!));
    }
    else
    {
        // The load and the count of lost requests work on the SQL store itself, not on the
        // interface.
        var store = (SqlKitStore)app.Services.GetRequiredService<IKitStore>();
        if (options.SeedRows > 0)
        {
            var seedStart = TimeProvider.System.GetTimestamp();
            Console.WriteLine($"Seeding {options.SeedRows} stats rows and {options.SeedRows} events into {store.Kind}...");
            // Runs after the server has started, since the seeder only fills tables and creates
            // none. A null connection string sends it to the SQLite file in the temp folder.
            await Seeder.SeedAsync(options.Postgres.Length > 0 ? options.Postgres : null, Path.Combine(folder, "kit-server.db"), options.SeedRows, TimeProvider.System.GetUtcNow().ToUnixTimeMilliseconds(), Console.WriteLine);
            Console.WriteLine($"Seeded in {TimeProvider.System.GetElapsedTime(seedStart).TotalSeconds:F0} s");
            Console.WriteLine(await DashboardTiming.MeasureAsync(server.BaseAddress, server.NewStudioToken!));
        }

        // With seeded rows the dashboard is timed before and after this load, so the two lines
        // show what the load changed.
        var result = await StatsLoad.RunAsync(server.BaseAddress, store, store.Kind, 0, options.Clients, options.Requests);
        Console.WriteLine(result);
        if (options.SeedRows > 0)
        {
            Console.WriteLine("after the load: " + await DashboardTiming.MeasureAsync(server.BaseAddress, server.NewStudioToken!));
        }

        exitCode = result.Lost == 0 ? 0 : 1;
    }
}

// Cleanup cannot change the exit code: an IOException, such as from a file still open, is
// swallowed.
try
{
    Directory.Delete(folder, recursive: true);
}
catch (IOException)
{
    // Left in the temp folder; harmless.
}

return exitCode;
