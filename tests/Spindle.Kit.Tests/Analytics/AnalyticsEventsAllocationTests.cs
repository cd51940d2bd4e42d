/*
 * Logs one event 25 times through the desktop analytics services and measures what the calling
 * thread allocates in each call. The loop waits for the uploader to go idle after every event, so
 * each one is posted as a batch of its own. Afterwards the last file line and the last posted body
 * are compared with the expected text.
 */
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Analytics;

/// <summary>An event logged on a frame (an ad impression) is written and queued for the server without garbage.</summary>
public sealed class AnalyticsEventsAllocationTests : HostedTest
{
    [Fact]
    public async Task Each_event_reaches_the_file_and_the_server_and_logging_it_allocates_nothing_once_warmed_up()
    {
        using var loopback = new LoopbackHttpServer();
        loopback.Map("/events", _ => LoopbackResponse.Json("{\"stored\":1}"));
        using var services = new DesktopAnalyticsServices(new AnalyticsServicesSettings { EventsAddress = loopback.UriFor("/events").ToString() }, Host.Engine);
        var uploader = services.Events.Uploader!;
        AnalyticsParameter[] parameters = [new("ad_platform", "MaxAds"), new("value", 0.0125), new("count", 3L), new("note", "\"quoted\" é")];

        var bytes = 0L;
        for (var i = 0; i < 25; i++)
        {
            // The counter is per thread, so allocations the sending loop makes on other threads do
            // not enter the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            services.LogEvent("ad_impression", parameters);
            var spent = GC.GetAllocatedBytesForCurrentThread() - before;
            // Turns 0 to 4 are warm-up and add 0; the 20 turns from i = 5 on must together
            // allocate nothing.
            bytes += i >= 5 ? spent : 0;
            // Each event its own burst: the sending loop goes idle and is woken again by the next one.
            await uploader.WhenIdle().WaitAsync(TimeSpan.FromSeconds(30));
        }

        Assert.Equal(0, bytes);
        Assert.Equal(25, uploader.BatchesPosted);
        var lines = File.ReadAllLines(services.Events.EventsPath);
        Assert.Equal(25, lines.Length);
        Assert.EndsWith("\"event\":\"ad_impression\",\"parameters\":{\"ad_platform\":\"MaxAds\",\"value\":0.0125,\"count\":3,\"note\":\"\\u0022quoted\\u0022 \\u00E9\"}}", lines[^1], StringComparison.Ordinal);
        var body = loopback.Requests[^1].BodyText;
        Assert.StartsWith("[{\"name\":\"ad_impression\",\"params\":{\"ad_platform\":\"MaxAds\",\"value\":0.0125,\"count\":3,", body, StringComparison.Ordinal);
        // The host is never stepped here, so its clock still reads the time stamped on the last
        // event.
        Assert.EndsWith(",\"time\":\"" + Host.Time.GetUtcNow().UtcDateTime.ToString("O", System.Globalization.CultureInfo.InvariantCulture) + "\"}]", body, StringComparison.Ordinal);
    }
}
