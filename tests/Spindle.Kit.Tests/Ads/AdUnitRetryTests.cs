using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>Refused and failed loads retry on real time, so a frozen game does not stop adverts from loading.</summary>
public sealed class AdUnitRetryTests : HostedTest
{
    [Theory]
    // ads disabled: an interstitial's load is refused and retried every 2 s of real time
    [InlineData(false, 1.0, "### [ADS]: interstitial : Retry Load after a 2 seconds...", 2.0)]
    // no fill: the load fails and is retried 5 s of real time later
    [InlineData(true, 0.0, "### [ADS]: interstitial : Retry after 5s...", 5.0)]
    public void Retries_count_real_time_while_game_time_stands_still(bool adsEnabled, double fillRate, string retryLine, double period)
    {
        Prefs.SetInt("OMNIPACK_ADS_ENABLED", adsEnabled ? 1 : 0);
        AdsFixture.Network(Host, fillRate);
        var manager = AdsFixture.Manager(Host);
        Host.RunFor(1.5);
        var unit = manager.GetInterstitial("")!;
        Time.TimeScale = 0f;
        var gameTime = Time.GameTime;
        var before = AdsFixture.Count(Host, retryLine);

        Host.RunFor((period * 3) + 0.05);

        Assert.Equal(gameTime, Time.GameTime);
        Assert.InRange(AdsFixture.Count(Host, retryLine) - before, 3, 4);
        Assert.NotEqual(AdUnit.LoadStatus.loaded, unit.loadStatus);
    }

    [Fact]
    public void A_forced_show_waits_90_seconds_of_game_time_and_then_answers_not_watched()
    {
        AdsFixture.Network(Host, fillRate: 0);
        var manager = AdsFixture.Manager(Host);
        var unit = manager.GetRewardedVideo("")!;
        var answers = new List<bool>();
        unit.Show(answers.Add, true);
        Assert.True(unit.isWaitForShowing);

        Time.TimeScale = 0f;
        Host.RunFor(120);
        Assert.True(unit.isWaitForShowing);
        Assert.Empty(answers);

        Time.TimeScale = 1f;
        Host.RunFor(89);
        Assert.Empty(answers);
        Host.RunFor(2);

        Assert.True(Host.Log.ContainsText("### [ADS]: rewarded : Wait FAIL ("));
        Assert.Equal([false], answers);
        Assert.False(unit.isWaitForShowing);
    }

    [Fact]
    public void Events_of_a_unit_whose_identifier_contains_another_touch_only_their_own_unit()
    {
        var network = AdsFixture.Network(Host, latency: 0.5);
        var manager = AdsFixture.Manager(Host, customInterstitials: ["A1", "A12"]);
        var a1 = manager.GetInterstitial("A1")!;
        var a12 = manager.GetInterstitial("A12")!;
        Host.RunFor(1.2);
        Assert.Equal(AdUnit.LoadStatus.loading, a1.loadStatus);

        // Only A12's request was answered: A1 must still be waiting for its own.
        network.LoadInterstitial("A12");
        Host.RunFor(0.6);
        Assert.Equal(AdUnit.LoadStatus.loaded, a12.loadStatus);
        Host.RunFor(1);
        Assert.Equal(AdUnit.LoadStatus.loaded, a1.loadStatus);
    }
}
