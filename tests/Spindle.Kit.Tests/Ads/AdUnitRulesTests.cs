/*
 * Verifies when full-screen adverts may appear and what callers are told about them, with the test
 * network playing the adverts. A typical test waits for a unit to load, asks the manager for a
 * show, steps the host until the network has a current advert, and then clicks or closes it. Close
 * waits for the network's hidden event before running more frames, so callbacks and counters are
 * settled when they are checked. Offline, failed-display and early-banner cases are set up before
 * the manager starts or is initialized.
 */
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.Ads.Settings;
using Spindle.Kit.Tests.Analytics;
using Spindle.Platform.Desktop.Ads;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>
/// The full-screen units' rules that revenue rests on: the first delay ends with the first show, no
/// interstitial over a rewarded video, counters and clicks, the rewarded answer of each show, the pause
/// for ads, the error callback, and banner requests made before the manager is ready.
/// </summary>
public sealed class AdUnitRulesTests : HostedTest
{
    private const string REFUSED = "### [ADS]: interstitial : Showing NOT ALLOWED BY INTERVALS";

    [Fact]
    public void The_first_delay_holds_only_until_the_first_interstitial_was_shown()
    {
        var network = AdsFixture.Network(Host);
        // The first delay is 0 and the later one 30 s, so the first show passes at once and only
        // the second can be refused.
        var manager = AdsFixture.Manager(Host, new IntervalsSettingsSection { DelayBetweenAds = 30, DelayFirst = 0 });
        Host.RunUntil(() => manager.interstitial!.loadStatus == AdUnit.LoadStatus.loaded, 5);
        ShowAndClose(network, () => manager.ShowInterstitial(() => { }));
        // Close has already run 1 s, so the next request comes about 6 s after the first show,
        // well inside the 30 s.
        Host.RunFor(5);

        manager.ShowInterstitial(() => { });
        Host.Step(2);
        Assert.Equal(1, Host.Log.CountOf(REFUSED));
        Assert.Null(network.Current);

        // About 6 s plus 26 s makes 32 s, which is past the interval.
        Host.RunFor(26);
        manager.ShowInterstitial(() => { });
        Host.Step(2);
        Assert.Equal(TestAdvertFormat.Interstitial, network.Current?.Format);
    }

    [Fact]
    public void No_interstitial_is_shown_over_a_rewarded_video()
    {
        // A video of 5 s is still on screen when the interstitial is asked for a few frames later.
        var network = AdsFixture.Network(Host, rewardedSeconds: 5);
        var manager = AdsFixture.Manager(Host);
        Host.RunFor(2);
        manager.ShowRewardedVideo(null, "", false, "", null);
        Host.RunUntil(() => network.Current is not null, 5);

        // The request is refused even with true as its first argument, which elsewhere gets an
        // interstitial past the interval check.
        manager.ShowInterstitial(true, () => { });
        Host.Step(3);

        Assert.True(Host.Log.ContainsText("Not showing interstitial! (Rewarded is showing now!)"));
        Assert.Equal(TestAdvertFormat.Rewarded, network.Current!.Format);
        Assert.Equal(1, network.ShownCount);
    }

    [Fact]
    public void Clicks_and_shows_are_counted_and_a_reset_while_showing_keeps_the_show_on_screen()
    {
        var network = AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        Host.RunFor(2);
        var unit = manager.GetInterstitial("")!;

        manager.ShowInterstitial(true, () => { });
        Host.RunUntil(() => network.Current is not null, 5);
        // The advert stays open after the click, because the resets below must happen while it is
        // showing.
        network.Current!.Click();
        Host.Step(2);
        Assert.Equal((1, 1), (unit.counterShow, unit.counterShowTotal));
        Assert.Equal((1, 1), (unit.counterClick, unit.counterClickTotal));

        // Both kinds of reset run, so the run's counters and the totals are cleared. Clicks drop
        // to 0, but shows read 1 because the open advert still counts.
        unit.CountersReset(false);
        unit.CountersReset(true);

        // The advert on screen is one of this run's shows, and one of all time.
        Assert.Equal(AdUnit.LoadStatus.showing, unit.loadStatus);
        Assert.Equal((1, 1), (unit.counterShow, unit.counterShowTotal));
        Assert.Equal((0, 0), (unit.counterClick, unit.counterClickTotal));
    }

    [Fact]
    public void Each_rewarded_show_answers_for_itself_and_the_game_is_paused_for_each_advert()
    {
        var network = AdsFixture.Network(Host, rewardedSeconds: 1);
        var manager = AdsFixture.Manager(Host);
        var pauses = 0;
        manager.onPauseForAds += () => pauses++;
        Host.RunFor(2);
        var answers = new List<bool>();

        manager.ShowRewardedVideo(answers.Add, "", false, "", null);
        Host.RunUntil(() => network.Current is not null, 5);
        // The video is closed only after its reward has been earned, so the first answer is true.
        Host.RunUntil(() => network.Current!.IsRewardEarned, 5);
        Close(network);
        // The first video is used up, so the next one has to load before it can be shown.
        Host.RunUntil(() => manager.RewardedVideoLoaded(""), 10);

        // Closed before the reward: the first show's reward must not carry over.
        manager.ShowRewardedVideo(answers.Add, "", false, "", null);
        Host.RunUntil(() => network.Current is not null, 5);
        // Closing at once, before the 1 s needed for the reward, must answer false; a reward flag
        // left over from the first show would make it true.
        Close(network);

        Assert.Equal([true, false], answers);
        Assert.Equal(2, pauses);
    }

    [Fact]
    public void A_failed_display_runs_the_callers_error_callback()
    {
        // A failure rate of 1 makes the display fail for certain, although the video itself has
        // loaded.
        var network = AdsFixture.Network(Host, adjust: s => s with { Rewarded = s.Rewarded with { DisplayFailureRate = 1 } });
        var manager = AdsFixture.Manager(Host);
        Host.RunFor(2);
        var answers = new List<bool>();
        var errors = 0;

        manager.ShowRewardedVideo(answers.Add, "", false, "", () => errors++);
        Host.RunFor(3);

        Assert.Equal(1, errors);
        Assert.Null(network.Current);
    }

    [Fact]
    public void A_load_that_fails_offline_waits_for_the_network_instead_of_retrying_on_a_timer()
    {
        var network = AdsFixture.Network(Host);
        network.FailNextLoadOf(AdsFixture.INTER_ID);
        // The device goes offline before the manager exists, so the first load already fails
        // without a network.
        Host.Network.Reachability = NetworkReachability.NotReachable;
        var manager = AdsFixture.Manager(Host);
        var unit = manager.GetInterstitial("")!;
        // Twenty seconds would hold several 5 s retries, so a count of 0 proves that no timer was
        // started.
        Host.RunFor(20);

        Assert.Equal(AdUnit.PendingLoad.waitNetwork, unit.pendingLoad);
        Assert.Equal(0, Host.Log.CountOf("### [ADS]: interstitial : Retry after 5s..."));
        Assert.Equal(AdUnit.LoadStatus.failed, unit.loadStatus);

        Host.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The connection is tested every 5 s, so 6 s cover the next test and the load that follows
        // it.
        Host.RunFor(6);

        Assert.Equal(AdUnit.LoadStatus.loaded, unit.loadStatus);
        Assert.Equal(0, Host.Log.CountOf("### [ADS]: interstitial : Retry after 5s..."));
    }

    [Fact]
    public void A_banner_asked_for_before_the_manager_is_ready_shows_once_it_is()
    {
        var network = AdsFixture.Network(Host);
        var manager = new AdNetworksManagerSettings
        {
            MaxSdkKey = new string('k', AdNetworksManagerSettings.SDK_KEY_LENGTH),
            AutoInitialize = false,
            SettingsDefault = new AdsSettingsSection { Banner = new() { Default = new BannerUnitSettings { Identifier = AdsFixture.BANNER_ID } } },
        }.Create();
        Host.RunFor(1);
        Assert.False(manager.IsInitialized);

        // Forced: once the manager is ready the request waits for the banner's first load.
        manager.ShowBanner("", "", true);
        Host.RunFor(1);
        manager.InitializeMaxSdk();
        manager.Initialize(true);
        Host.RunUntil(() => manager.IsInitialized, 5);
        Host.RunFor(3);

        Assert.True(manager.IsBannerShowing());
        // Exactly one banner may exist: the early request must not create a second one beside the
        // unit's own.
        Assert.True(Assert.Single(network.Banners).SceneObject.ActiveSelf);
    }

    private void ShowAndClose(TestAdNetwork network, Action show)
    {
        show();
        Host.RunUntil(() => network.Current is not null, 5);
        Close(network);
    }

    /// <summary>
    /// An advert must be on screen. The hidden event is awaited first, so that it has been
    /// delivered before the 1 s of frames in which the manager handles it; otherwise a caller could
    /// read its results too early.
    /// </summary>
    private void Close(TestAdNetwork network)
    {
        network.Current!.Close();
        network.LastHiddenEvent.WaitForWorker();
        Host.RunFor(1);
    }
}
