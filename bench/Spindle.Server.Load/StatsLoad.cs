// A load tool measures wall time: the real clock is its subject.
#pragma warning disable RS0030
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Spindle.Server.Storage;

namespace Spindle.Server.Load;

/// <summary>
/// Concurrent clients send a fixed count of stats requests, each tagged with its number under an app id
/// of this run alone; afterwards every number answered 200 is looked up in the store.
/// </summary>
public static class StatsLoad
{
    public static async Task<LoadResult> RunAsync(string baseAddress, SqlKitStore store, string storeKind, int instances, int clients, int requests, Action? halfway = null)
    {
        // Twelve hex digits of a fresh GUID keep this run's rows apart from those of earlier runs
        // in the same store.
        var run = "com.spindle.load." + Guid.NewGuid().ToString("N")[..12];
        // One connection allowed per client, so no request waits for another's connection and adds
        // that wait to its latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = new Uri(baseAddress),
            Timeout = TimeSpan.FromSeconds(30),
        };

        // Warm-up: connections opened, code compiled, the store's pages in memory; not counted.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            for (var i = 0; i < 20; i++)
            {
                using var response = await http.GetAsync("/games/progress?game_id=com.spindle.warmup&gaid=&score=1&is_new_record=False");
            }
        })));

        var latencies = new double[requests];
        var answered = new ConcurrentBag<int>();
        // Starts at -1 so that the first increment hands out 0.
        var next = -1;
        var failed = 0;
        var halfwayDone = 0;
        async Task ClientAsync()
        {
            while (true)
            {
                // Clients share one counter, so each number is sent once and a faster client
                // simply takes more. With 1000 requests the numbers 0 to 999 are sent, and a
                // client that draws 1000 or above stops.
                var n = Interlocked.Increment(ref next);
                if (n >= requests)
                {
                    return;
                }

                var started = TimeProvider.System.GetTimestamp();
                try
                {
                    using var response = await http.GetAsync(string.Create(CultureInfo.InvariantCulture, $"/games/progress?game_id={run}&gaid=38400000-8cf0-11bd-b23e-10b96e40000d&score={n % 500}&n={n}&is_new_record=False"));
                    if (response.StatusCode == HttpStatusCode.OK)
                    {
                        answered.Add(n);
                    }
                    else
                    {
                        Interlocked.Increment(ref failed);
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                {
                    // A refused connection or a timeout, which arrives as TaskCanceledException,
                    // counts as failed and the client goes on to its next number.
                    Interlocked.Increment(ref failed);
                }

                // Failed requests are timed too. No lock is needed, as slot n belongs to the one
                // client that drew n.
                latencies[n] = TimeProvider.System.GetElapsedTime(started).TotalMilliseconds;
                // With 1000 requests the client that drew 500 makes the call, after its own
                // latency is stored. The other clients keep sending meanwhile, and the time it
                // takes still falls inside the run's total seconds.
                if (halfway is not null && n == requests / 2 && Interlocked.Exchange(ref halfwayDone, 1) == 0)
                {
                    halfway();
                }
            }
        }

        var start = TimeProvider.System.GetTimestamp();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(ClientAsync)));
        var seconds = TimeProvider.System.GetElapsedTime(start).TotalSeconds;

        var stored = (await store.GetStatsOfAppAsync(run, requests * 2, default))
            .Select(s => int.Parse(s.Pairs.First(p => p.Key == "n").Value, CultureInfo.InvariantCulture))
            .ToHashSet();
        // Lost means answered 200 but absent from the store. A failed request is never counted as
        // lost, even if its row is missing, and a number stored twice counts once in the set.
        var lost = answered.Count(n => !stored.Contains(n));
        Array.Sort(latencies);
        // Nearest rank on the sorted array: with 1000 latencies, 0.50 gives rank 500 and index
        // 499, and 0.99 gives index 989. The clamps keep the index inside the array.
        double Percentile(double p) => latencies[Math.Min(latencies.Length - 1, Math.Max(0, (int)Math.Ceiling(p * latencies.Length) - 1))];
        return new LoadResult(storeKind, instances, requests, clients, seconds, Percentile(0.50), Percentile(0.99), latencies[^1], answered.Count, failed, lost, halfwayDone == 1);
    }
}
