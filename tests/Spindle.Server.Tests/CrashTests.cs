using System.Collections.Concurrent;
using System.Globalization;
using System.Net;

namespace Spindle.Server.Tests;

/// <summary>The server as its own process, killed with SIGKILL in the middle of a burst, then started again.</summary>
public sealed class CrashTests
{
    private const int Requests = 600;
    private const int KillAfterAnswers = 150;

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Every_stats_request_answered_200_before_a_kill_9_is_in_the_store_after_the_restart(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        var folder = Directory.CreateTempSubdirectory("spindle-server-crash-").FullName;
        var storage = backend == Backend.Postgres ? await Backend.NewPostgresDatabaseAsync() : folder;
        using var child = ServerProcess.Start(folder, backend == Backend.Postgres ? storage : "");
        var baseAddress = await child.BaseAddressAsync();

        var answered = new ConcurrentBag<int>();
        using var http = new HttpClient { BaseAddress = new Uri(baseAddress), Timeout = TimeSpan.FromSeconds(30) };
        var next = -1;
        var killed = 0;
        async Task SendAsync()
        {
            while (true)
            {
                var n = Interlocked.Increment(ref next);
                if (n >= Requests)
                {
                    return;
                }

                try
                {
                    using var response = await http.GetAsync(string.Create(CultureInfo.InvariantCulture, $"/games/progress?game_id=com.crash&gaid=&score={n}&n={n}&is_new_record=False"));
                    if (response.StatusCode == HttpStatusCode.OK && await response.Content.ReadAsStringAsync() == "OK")
                    {
                        answered.Add(n);
                        if (answered.Count >= KillAfterAnswers && Interlocked.Exchange(ref killed, 1) == 0)
                        {
                            child.Kill9();
                        }
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException)
                {
                    // The server died under this request: it was never answered, so it may be lost.
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(SendAsync)));
        Assert.Equal(1, killed);
        Assert.True(answered.Count < Requests, "the kill came after the whole burst had been answered");

        await using var restarted = await ServerUnderTest.StartAsync(backend, storage: storage);
        var stored = (await restarted.Store.GetStatsAsync(Requests * 2, default)).Select(s => int.Parse(s.Pairs.Single(p => p.Key == "n").Value, CultureInfo.InvariantCulture)).ToHashSet();
        var lost = answered.Where(n => !stored.Contains(n)).ToArray();
        Assert.Empty(lost);
        Assert.Equal(stored.Count, (await restarted.Store.GetStatsAsync(Requests * 2, default)).Count);
    }
}
