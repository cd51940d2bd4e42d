using System.Globalization;
using System.Net;

namespace Spindle.Server.Tests;

/// <summary>Two servers on one PostgreSQL database, as behind a load balancer.</summary>
public sealed class TwoInstancesTests
{
    [SkippableFact]
    public async Task Stats_sent_to_both_are_each_counted_once_on_either_dashboard()
    {
        Backend.SkipUnlessAvailable(Backend.Postgres);
        var database = await Backend.NewPostgresDatabaseAsync();

        // Started together: one makes the schema and the token, the other waits for it and makes neither.
        var started = await Task.WhenAll(ServerUnderTest.StartAsync(Backend.Postgres, storage: database), ServerUnderTest.StartAsync(Backend.Postgres, storage: database));
        await using var a = started[0];
        await using var b = started[1];
        var token = Assert.Single(new[] { a.Token, b.Token }, t => t is not null)!;

        const int PerServer = 150;
        var sends = Enumerable.Range(0, PerServer * 2).Select(async i =>
        {
            var server = i % 2 == 0 ? a : b;
            using var response = await server.GetAsync(string.Create(CultureInfo.InvariantCulture, $"/games/progress?game_id=com.lb{i % 3}&gaid=&score={i}&is_new_record=False"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        });
        await Task.WhenAll(sends);

        foreach (var server in new[] { a, b })
        {
            var summary = await server.SummaryAsync(token);
            Assert.Equal(PerServer * 2, summary.GetProperty("statsCount").GetInt64());
            Assert.Equal(PerServer * 2, summary.GetProperty("matchesPerApp").EnumerateArray().Sum(x => x.GetProperty("count").GetInt64()));
        }

        // A session made on one instance is known to the other, so the balancer may send the studio anywhere.
        var (cookie, form) = await a.SignInAsync(token);
        using var saved = await b.PostFormAsync("/dashboard/remote-values", cookie, ("csrf", form), ("action", "set"), ("key", "k"), ("type", "number"), ("value", "5"));
        Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        Assert.Equal("{\"k\":5}", await a.Http.GetStringAsync(KitPaths.RemoteConfig));
    }
}
