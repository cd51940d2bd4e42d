// The test clock is placed from the real one.
#pragma warning disable RS0030
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Time.Testing;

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

    [SkippableFact]
    public async Task Wrong_studio_tokens_sent_to_one_instance_count_on_the_other()
    {
        Backend.SkipUnlessAvailable(Backend.Postgres);
        var database = await Backend.NewPostgresDatabaseAsync();
        var start = TimeProvider.System.GetUtcNow();
        var clock = new FakeTimeProvider(start.AddMilliseconds(70_000 - (start.ToUnixTimeMilliseconds() % 60_000)));
        await using var a = await ServerUnderTest.StartAsync(Backend.Postgres, storage: database, time: clock);
        await using var b = await ServerUnderTest.StartAsync(Backend.Postgres, storage: database, time: clock);
        for (var i = 0; i < 10; i++)
        {
            using var wrong = await (i % 2 == 0 ? a : b).PostFormAsync("/dashboard/login", null, ("token", "guess"));
            Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        }

        // A balancer spreading the guesses over both gives an attacker no more than one instance would.
        foreach (var server in new[] { a, b })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "/dashboard/summary.json");
            request.Headers.Authorization = new("Bearer", a.Token);
            using var limited = await server.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        }
    }
}
