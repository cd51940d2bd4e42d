// The server under test runs on Kestrel and the real clock; so do the clients that talk to it here.
#pragma warning disable RS0030
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Server.Tests;

/// <summary>The kit's own stats client and the desktop events batches against the real kit server.</summary>
public sealed class KitClientsTests
{
    /// <summary>
    /// Sends three differently shaped requests through the kit's own sender, then reads them back
    /// from the store, so the client's encoding and the server's parsing are tested together.
    /// Records are found by content, so their order of arrival does not matter.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task The_stats_client_s_requests_are_stored_with_their_pairs_in_order(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        using var host = new HeadlessHost();
        var sender = new NetworkStatsSenderSettings { Address = server.BaseAddress + KitPaths.StatsBase }.Create();
        host.Step();

        sender.SubmitScore(42, true);
        sender.SubmitCustomStats([new("type", "fb_login")], true);
        // The third request alone goes out under this id. The space and the ampersand must be
        // escaped: a bare & would end game_id at "odd app". The score sent before the change must
        // still carry App.Identifier.
        sender.AppIdentifier = "odd app&id";
        sender.SubmitAmount(3, false);

        var stats = await WaitForStatsAsync(host, server, 3);
        var byApp = stats.OrderBy(s => s.ReceivedAtMs).ToList();
        var score = Assert.Single(byApp, s => s.Score == 42);
        Assert.Equal(App.Identifier, score.AppId);
        Assert.Equal("", score.Gaid);
        Assert.True(score.IsNewRecord);
        // SequenceEqual makes order part of the check: the caller's pairs come first and
        // is_new_record last, with the value spelled "True" as .NET writes a bool.
        Assert.Contains(byApp, s => s.Pairs.SequenceEqual([new("type", "fb_login"), new("is_new_record", "True")]));
        var amount = Assert.Single(byApp, s => s.AppId == "odd app&id");
        Assert.Equal([new("amount", "3"), new("is_new_record", "False")], amount.Pairs);
        Assert.DoesNotContain(host.Log.Messages(), m => m.StartsWith("= Request Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Logs two runs of events, one bounded by the number of events in a batch and one by its size,
    /// and checks that none is lost, doubled or refused.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Events_are_posted_in_batches_the_server_takes_whole(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        using var host = new HeadlessHost();
        var settings = new AnalyticsServicesSettings { EventsAddress = server.BaseAddress + KitPaths.Events };
        using var services = new DesktopAnalyticsServices(settings, host.Engine);
        var uploader = services.Events.Uploader!;

        // 250 small events: three batches of at most 100; then 40 large ones that only fit 64 KiB a few at a time.
        for (var i = 0; i < 250; i++)
        {
            services.LogEvent("level_complete", [new AnalyticsParameter("item_id", 0), new AnalyticsParameter("score", i.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        }

        await uploader.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
        // Taken between the two runs so that the batches of large events can be counted on their
        // own.
        var afterSmall = uploader.BatchesPosted;
        var text = new string('x', 8000);
        for (var i = 0; i < 40; i++)
        {
            services.LogEvent("big", [new AnalyticsParameter("text", text)]);
        }

        await uploader.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));

        // 250 events at 100 a batch need at least 3 posts. The upper bound of one event per post
        // allows for the uploader sending while the loop is still logging.
        Assert.InRange(afterSmall, 3, 250);
        // 64 KiB is 65536 bytes. Eight texts of 8000 take 64000 and a ninth would not fit, so 40
        // events need at least 40 / 8 = 5 posts.
        Assert.InRange(uploader.BatchesPosted - afterSmall, 5, 40);
        Assert.Equal(0, uploader.PendingCount);
        var dashboard = await server.Store.GetDashboardAsync(0, CancellationToken.None);
        Assert.Equal(250, dashboard.EventsPerName.Single(c => c.Key == "level_complete").Count);
        Assert.Equal(40, dashboard.EventsPerName.Single(c => c.Key == "big").Count);
        // The local file holds one line per event, 250 + 40, and posting does not remove them.
        Assert.Equal(290, File.ReadAllLines(services.Events.EventsPath).Length);
        Assert.Empty(server.Logs.Refusals);
    }

    [Fact]
    public async Task Events_wait_while_the_server_is_away_and_go_once_it_answers()
    {
        using var loopback = new LoopbackHttpServer();
        var fail = true;
        // The handler reads the captured variable on each request, so clearing it later changes
        // the answer without mapping the path again.
        loopback.Map("/events", _ => fail ? LoopbackResponse.Status(503) : LoopbackResponse.Json("{\"stored\":1}"));
        using var host = new HeadlessHost();
        using var services = new DesktopAnalyticsServices(new AnalyticsServicesSettings { EventsAddress = loopback.UriFor("/events").ToString() }, host.Engine);
        var uploader = services.Events.Uploader!;

        services.LogEvent("a", []);
        // The first post has to arrive before fail is cleared, or the event could be accepted at
        // the first try and no retry would be tested.
        await loopback.NextRequest().WaitAsync(TimeSpan.FromSeconds(30));
        fail = false;
        Assert.Equal(1, uploader.PendingCount);
        // The retry waits on the run's clock.
        for (var i = 0; i < 100 && !uploader.WhenIdle().IsCompleted; i++)
        {
            host.Time.Advance(TimeSpan.FromSeconds(1));
            // The HTTP exchange takes real time, so each simulated second is followed by up to 50
            // ms of real waiting. The loop ends early once the uploader is idle.
            await Task.WhenAny(uploader.WhenIdle(), Task.Delay(50));
        }

        await uploader.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, uploader.PendingCount);
        // Only the accepted post counts as a batch; the one answered with 503 does not.
        Assert.Equal(1, uploader.BatchesPosted);
        var last = loopback.Requests[^1];
        Assert.Equal("POST", last.Method);
        Assert.Equal("game_id=" + Uri.EscapeDataString(host.Engine.App.Identifier), last.Query);
        // An event without parameters still sends an empty params object. The comparison stops
        // where the time begins, as that value differs from run to run.
        Assert.StartsWith("[{\"name\":\"a\",\"params\":{},\"time\":\"", last.BodyText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Steps the host and polls the store until at least count records are there, which may be more
    /// than count. It gives up after 600 rounds of 20 ms, at least 12 seconds, and throws so that a
    /// missing record is reported as such.
    /// </summary>
    private static async Task<IReadOnlyList<Storage.StatRecord>> WaitForStatsAsync(HeadlessHost host, ServerUnderTest server, int count)
    {
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            var stats = await server.Store.GetStatsAsync(100, CancellationToken.None);
            if (stats.Count >= count)
            {
                return stats;
            }

            await Task.Delay(20);
        }

        throw new InvalidOperationException("the server did not store " + count + " stats");
    }
}
