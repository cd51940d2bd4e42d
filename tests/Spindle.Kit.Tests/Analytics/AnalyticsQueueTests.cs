/*
 * Drives a probe channel through its queue: sending at once, waiting for readiness and consent,
 * overflowing, and surviving a restart. Create makes the channel and Host.Step moves its routine
 * on, so a test decides on which frame an event may leave. Events left at quit pass through the
 * stored key analytics_queue_probe, which the next run's channel reads.
 */
using Spindle.Engine;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Analytics;

/// <summary>The channels' queue: events wait until the channel is ready (and the answer allows), then go one per frame in order.</summary>
public sealed class AnalyticsQueueTests : HostedTest
{
    [Fact]
    public void A_ready_channel_sends_inside_the_call_without_a_routine()
    {
        var channel = Create();
        channel.isReady = true;
        Host.Step();

        channel.LogEvent("now", "p");

        Assert.Equal([("now", "p")], channel.Sent.Select(s => (s.Name, s.Parameters)));
        // Sending was done within LogEvent itself, so no queue check may be left running.
        Assert.False(channel.IsQueueChecking);
        Assert.True(Host.Log.ContainsText("Analytics [probe]: Send event: now"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Events_wait_for_the_channel_and_the_answer_then_go_one_per_frame_oldest_first(bool ignoresConsent)
    {
        var channel = Create(ignoresConsent);
        Host.Step();
        channel.LogEvent("a", "1");
        channel.LogEvent("b", "2");
        channel.LogEvent("c", "3");
        // Three events give one message: the first starts the waiting, and the next two join the
        // queue without starting it again.
        Assert.Equal(1, Host.Log.CountOf("Analytics [probe]: Waiting to send queue not started. Start waiting..."));

        channel.isReady = true;
        if (!ignoresConsent)
        {
            // Readiness alone is not enough for a channel that honours consent; with no answer
            // yet, nothing may leave.
            Host.Step(5);
            Assert.Empty(channel.Sent);
            // A no holds them; only a yes lets them go.
            channel.onConsentAnalytics(false);
            Host.Step(5);
            Assert.Empty(channel.Sent);
            channel.onConsentAnalytics(true);
            Assert.Equal(2, channel.initializations);
        }

        Host.Step(5);

        Assert.Equal(["a", "b", "c"], channel.Sent.Select(s => s.Name));
        // Recorded frame numbers must be consecutive, which proves one event per frame rather than
        // a burst.
        Assert.Equal(channel.Sent[0].Frame + 1, channel.Sent[1].Frame);
        Assert.Equal(channel.Sent[1].Frame + 1, channel.Sent[2].Frame);
        Assert.True(Host.Log.ContainsText("Analytics [probe]: Events queue sended OK!"));
        Assert.False(channel.IsQueueChecking);
    }

    [Fact]
    public void A_queue_that_cannot_drain_keeps_the_newest_and_says_so_once()
    {
        var channel = Create();
        channel.maxQueueLength = 3;
        Host.Step();

        for (var i = 0; i < 6; i++)
        {
            channel.LogEvent("e" + i, "");
        }

        // Six events against a limit of 3 push out e0, e1 and e2; three drops still log a single
        // warning.
        Assert.Equal(["e3", "e4", "e5"], channel.queue.Select(e => e.name));
        Assert.Single(Host.Log.Messages(LogLevel.Warning), m => m.Contains("Analytics [probe]: queue full (3 events), dropping the oldest", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_still_queued_when_the_app_quits_are_sent_in_the_next_run()
    {
        var channel = Create();
        Host.Step();
        channel.LogEvent("kept", "one");
        channel.LogEvent("kept", "two");

        // The quit has to run before the restart, as the queued events are stored for the next run
        // at that point.
        Host.Restart(quitFirst: true);
        var next = Create();
        next.isReady = true;
        Host.Step(4);

        Assert.Equal(["one", "two"], next.Sent.Select(s => s.Parameters));
        // The stored key must be gone once the events are taken over, or the third run would send
        // them again.
        Assert.False(Prefs.HasKey("analytics_queue_probe"));

        // Sent ones are not kept again.
        Host.Restart(quitFirst: true);
        var third = Create();
        third.isReady = true;
        Host.Step(4);
        Assert.Empty(third.Sent);
    }

    [Fact]
    public void Kept_events_that_cannot_be_read_are_set_aside()
    {
        Prefs.SetString("analytics_queue_probe", "[{\"name\":");
        var channel = Create();
        channel.isReady = true;
        Host.Step(3);

        Assert.Empty(channel.Sent);
        // The unreadable text is kept unchanged under a second key, so it is not lost and the
        // channel still starts.
        Assert.Equal("[{\"name\":", Prefs.GetString("analytics_queue_probe_damaged"));
    }

    private static ProbeChannel Create(bool ignoresConsent = true)
    {
        var obj = new SceneObject("probe");
        // The object stays inactive while the channel is added, so HonourConsent takes effect
        // before the channel becomes active.
        obj.SetActive(false);
        var channel = obj.AddComponent<ProbeChannel>();
        if (!ignoresConsent)
        {
            channel.HonourConsent();
        }

        obj.SetActive(true);
        return channel;
    }
}
