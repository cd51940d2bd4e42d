/*
 * Covers the less common ways through the ad units, mostly by building a manager with special
 * settings and watching what the test network shows. The remote test serves its configuration from
 * a loopback server, waits for the start-up event and the fetch, and then runs frames so that the
 * values take effect. The others run the host until units are loaded, ask for a show or a hide,
 * and read counters, statuses and refusal lines. Adverts are closed through the network, whose
 * hidden event must be awaited before more frames run.
 */
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.Ads.Settings;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Analytics;
using Spindle.Kit.Tests.Analytics;
using Spindle.Testing;
using Spindle.Testing.Http;
using static Spindle.Kit.Tests.Analytics.AnalyticsFamily;

namespace Spindle.Kit.Tests.Ads;

/// <summary>
/// The ad units' side roads: remote interval keys and placements, a custom unit standing in for the
/// default one, the ad-break path refusing an advert that is not there, a second start, custom banners.
/// </summary>
public sealed class AdUnitPathRulesTests : HostedTest, IDisposable
{
    private const string REFUSED = "### [ADS]: interstitial : Showing NOT ALLOWED BY INTERVALS";

    private readonly LoopbackHttpServer _server = new();

    [Fact]
    public void A_custom_remote_key_sets_the_interval_and_remote_placements_arrive_after_the_manager_started()
    {
        // The two delays pull apart: with the custom key the interval is 100 s and the show is
        // refused, while inter_delay or the local setting, both 0, would allow it.
        _server.Map("/config", _ => LoopbackResponse.Json("""{"my_inter_delay": 100, "inter_delay": 0, "max_placement": "menu"}"""));
        Install(Host, WithAddress(_server.UriFor("/config").ToString()));
        var remote = CreateRemoteConfig();
        var initializer = new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        // Asynchronous continuations keep waiting code from running on the thread that raises the
        // event, and TrySetResult tolerates a second raise.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        initializer.onFirebaseInitializedFirebaseThread += () => started.TrySetResult();
        var network = AdsFixture.Network(Host);
        // The manager starts in the first frame, before any remote value can have come.
        var manager = AdsFixture.Manager(Host, new IntervalsSettingsSection { DelayBetweenAds = 0, IsRemote = true, RemoteKeyCustom = "my_inter_delay" });
        FetchRemoteValues(remote, started.Task);
        // 31 s is well inside the remote interval of 100 s, so the show below must still be
        // refused.
        Host.RunFor(31);

        Assert.Equal("menu", Placements.Get());
        manager.ShowInterstitial(() => { });
        Host.Step(2);
        Assert.Equal(1, Host.Log.CountOf(REFUSED));
        Assert.Null(network.Current);
    }

    [Fact]
    public void A_custom_unit_without_its_own_identifier_shows_the_default_unit_past_the_default_units_interval()
    {
        var network = AdsFixture.Network(Host);
        var manager = Manager(new AdsSettingsSection
        {
            Interstitial = new()
            {
                Default = new InterstitialUnitSettings { Identifier = AdsFixture.INTER_ID, Intervals = new() { DelayBetweenAds = 30 } },
                Custom = [new InterstitialUnitSettings { Name = "extra", Intervals = new() { DelayBetweenAds = 0 } }],
            },
        });
        // Only 2 s have passed, far less than the default unit's 30 s, so a show judged by the
        // default interval would be refused.
        Host.RunFor(2);
        var closed = 0;

        manager.ShowInterstitial(() => closed++, "extra");
        Host.RunUntil(() => network.Current is not null, 5);
        // The identifier is read before closing, while the advert is still the current one.
        var shown = network.Current!.AdUnitIdentifier;
        network.Current.Close();
        network.LastHiddenEvent.WaitForWorker();
        Host.RunFor(1);

        Assert.Equal(AdsFixture.INTER_ID, shown);
        Assert.Equal(1, closed);
        Assert.Equal(0, Host.Log.CountOf(REFUSED));
        // The show is counted on the default unit, whose advert was used, although the caller
        // asked for "extra".
        Assert.Equal(1, manager.GetInterstitial("")!.counterShow);
    }

    [Fact]
    public void With_the_ad_break_screen_an_interstitial_that_is_not_loaded_is_refused_at_once()
    {
        // A fill rate of 0 means that no load succeeds, so the interstitial cannot be ready.
        AdsFixture.Network(Host, fillRate: 0);
        var screen = new SceneObject("LoadingScreenPopup").AddComponent<LoadingScreenPopup>();
        screen._panel = screen.SceneObject.CreateChild("Panel");
        screen._panel.SetActive(false);
        // With time stop on, a screen that came up even briefly would set the time scale to 0,
        // which the last assertion would reveal if it stayed up.
        screen._isTimeStop = true;
        var manager = AdsFixture.Manager(Host, isAdBreak: true);
        Host.RunFor(2);

        manager.ShowInterstitial(() => { });
        Host.Step();

        Assert.True(Host.Log.ContainsText("Can't show with spinner (not loaded)"));
        Assert.False(screen.isShowing);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_second_start_of_the_manager_leaves_one_unit_listening_per_format()
    {
        var network = AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        Host.RunFor(2);
        // The second start would double the event handling if the first units went on listening:
        // one click would count as 2 and one close would answer twice.
        manager.Initialize(true);
        Host.RunFor(2);
        // The unit is fetched after the second start, so the counters read below belong to the one
        // now in use.
        var unit = manager.GetInterstitial("")!;
        var closed = 0;

        manager.ShowInterstitial(true, () => closed++);
        Host.RunUntil(() => network.Current is not null, 5);
        network.Current!.Click();
        network.Current.Close();
        network.LastHiddenEvent.WaitForWorker();
        Host.RunFor(1);

        Assert.Equal(1, closed);
        Assert.Equal((1, 1), (unit.counterShow, unit.counterClick));
        Assert.Equal(1, network.ShownCount);
    }

    [Fact]
    public void Hiding_banners_hides_the_custom_ones_too()
    {
        var network = AdsFixture.Network(Host);
        var manager = Manager(new AdsSettingsSection
        {
            Banner = new()
            {
                Default = new BannerUnitSettings { Identifier = AdsFixture.BANNER_ID },
                Custom = [new BannerUnitSettings { Name = "top", Identifier = "banner-T2", AdPosition = BannerAdUnit.Position.Top }],
            },
        });
        Host.RunFor(2);
        manager.ShowBanner("top", "", false);
        Host.Step();
        Assert.Equal(AdUnit.LoadStatus.showing, manager.GetBanner("top")!.loadStatus);

        // The hide names no unit, yet it must reach "top". That banner goes back to loaded, so its
        // advert is kept.
        manager.HideBanner();

        Assert.Equal(AdUnit.LoadStatus.loaded, manager.GetBanner("top")!.loadStatus);
        Assert.False(manager.IsBannerShowing());
        Assert.All(network.Banners, b => Assert.False(b.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Naming IDisposable on the class again makes an interface call land here and not on the
    /// hidden base method. The base must therefore be called by hand, after the server has stopped.
    /// </summary>
    public new void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns only after waiting up to 5 s of host time for initialization. Units may still be
    /// loading then, so callers run the host further before asking for a show.
    /// </summary>
    private AdNetworksManager Manager(AdsSettingsSection units)
    {
        var manager = new AdNetworksManagerSettings { MaxSdkKey = new string('k', AdNetworksManagerSettings.SDK_KEY_LENGTH), SettingsDefault = units }.Create();
        manager.InitializeMaxSdk();
        Host.RunUntil(() => manager.IsInitialized, 5);
        return manager;
    }

    /// <summary>
    /// The started event comes before the fetch exists, so LastFetch is polled for up to 30 s and
    /// then awaited. No frames run during these waits; the single step afterwards lets the main
    /// thread take over the values, which isUpdated confirms.
    /// </summary>
    private void FetchRemoteValues(FirebaseRemoteConfigController remote, Task started)
    {
        started.WaitForWorker();
        SpinWait.SpinUntil(() => remote.LastFetch is not null, TimeSpan.FromSeconds(30));
        (remote.LastFetch ?? throw new InvalidOperationException("The start-up began no fetch.")).WaitForWorker();
        Host.Step();
        Assert.True(remote.isUpdated);
    }
}
