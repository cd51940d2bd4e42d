/*
 * Checks when an interstitial may be shown, given the time since the app's start and since the
 * last full-screen advert. The first two tests drive a whole manager and recognise a refusal by
 * its log line, while the last one feeds numbers straight into IntervalVerdict.
 */
using Spindle.Kit.Ads;
using Spindle.Kit.Ads.Settings;
using Spindle.Kit.Tests.Analytics;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>Interstitials are refused too soon after the app's start and after the last full-screen close.</summary>
public sealed class IntervalsTests : HostedTest
{
    private const string REFUSED = "### [ADS]: interstitial : Showing NOT ALLOWED BY INTERVALS";

    /// <summary>
    /// A first delay of -1 falls back to the normal delay, so 20 seconds is too soon for 30. A
    /// first delay of 0 or more replaces it: 0 allows a show at 3 seconds, and 10 refuses one at 5
    /// even though the normal delay is 0.
    /// </summary>
    [Theory]
    // normal delay, first delay, seconds after start, allowed
    [InlineData(30, -1, 20, false)]
    [InlineData(30, -1, 31, true)]
    [InlineData(30, 0, 3, true)]
    [InlineData(0, 10, 5, false)]
    [InlineData(0, 10, 11, true)]
    public void The_first_interstitial_waits_its_delay_after_the_start(float delay, float delayFirst, double after, bool allowed)
    {
        var network = AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host, new IntervalsSettingsSection { DelayBetweenAds = delay, DelayFirst = delayFirst });
        // Building the manager may already have used some time, so only the remainder is run to
        // land on the wanted second after the start.
        Host.RunFor(after - Spindle.Engine.Time.UnscaledTime);
        var closed = 0;

        manager.ShowInterstitial(() => closed++);
        Host.Step(2);

        Assert.Equal(!allowed, Host.Log.CountOf(REFUSED) == 1);
        Assert.Equal(allowed, network.Current is not null);
        if (allowed)
        {
            network.Current!.Close();
            // The close callback is awaited in two stages: first the hidden event's worker, then
            // host frames until the callback has run.
            network.LastHiddenEvent.WaitForWorker();
            Host.RunUntil(() => closed == 1, 2);
        }

        Assert.Equal(allowed ? 1 : 0, closed);
    }

    [Fact]
    public void A_closed_rewarded_video_blocks_interstitials_for_the_normal_delay()
    {
        var network = AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host, new IntervalsSettingsSection { DelayBetweenAds = 10 });
        // Twelve seconds puts the start clock past the 10 second delay, so the refusal below can
        // only come from the rewarded video's close.
        Host.RunFor(12);
        manager.ShowRewardedVideo(null, "", false, "", null);
        Host.RunUntil(() => network.Current is not null, 100);
        network.Current!.Close();
        Host.RunFor(5);

        manager.ShowInterstitial(() => { });
        Assert.Equal(1, Host.Log.CountOf(REFUSED));

        // Together with the 5 seconds before, this makes 10.1 since the close, just over the
        // delay.
        Host.RunFor(5.1);
        manager.ShowInterstitial(() => { });
        Host.Step(2);
        Assert.Equal("Interstitial", TestAdvertFormatOf(network));
    }

    [Theory]
    // delay, seconds after the last advert, seconds after the start, seconds to wait, held by
    [InlineData(30, 30, 30, 0, IntervalHold.none)]
    [InlineData(30, 50, 20, 10, IntervalHold.start)]
    [InlineData(30, 5, 100, 25, IntervalHold.lastAdvert)]
    [InlineData(30, 10, 10, 20, IntervalHold.start)]
    [InlineData(-1, 0, 0, 0, IntervalHold.none)]
    public void The_verdict_says_how_long_and_which_clock_holds_the_interstitial(double delay, double sinceLast, double sinceStart, double wait, IntervalHold heldBy)
    {
        // The longer remaining wait wins. For a delay of 30 with 50 since the last advert and 20
        // since the start, only the start clock still holds, for 10 seconds. When both clocks
        // leave the same wait, as with 10 and 10, the start is named. Reaching the delay exactly
        // is enough.
        var verdict = IntervalVerdict.For(delay, sinceLast, sinceStart);

        Assert.Equal((wait, heldBy), (verdict.SecondsToWait, verdict.HeldBy));
        Assert.Equal(heldBy == IntervalHold.none, verdict.IsAllowed);
    }

    private static string TestAdvertFormatOf(Spindle.Platform.Desktop.Ads.TestAdNetwork network) => network.Current?.Format.ToString() ?? "none";
}
