/*
 * Follows the ads manager from SDK start-up to shows and paid impressions, using a test ad network
 * and the captured log as witnesses. Most tests set preferences, services or network behaviour
 * first, then create the manager, run the host until start-up is over, and ask for an advert. The
 * result is read from the network's current advert, its banners or counted log lines. Placements
 * are static state and are tested without a manager; analytics events are caught by a recording
 * wrapper.
 */
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.Ads.Settings;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;
using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>The manager's start-up, its ads-enabled flag, banners, placements and paid impressions.</summary>
public sealed class AdNetworksManagerTests : HostedTest
{
    /// <summary>
    /// The other services are passed through to the wrapped instance, but LogEvent stores the event
    /// and does not forward it. Events therefore holds what was logged, in order of arrival.
    /// </summary>
    private sealed class RecordingAnalytics(IAnalyticsServices inner) : IAnalyticsServices
    {
        public List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> Events { get; } = [];

        public IRemoteConfigService RemoteConfig => inner.RemoteConfig;

        public IMessagingService Messaging => inner.Messaging;

        public ICrashReportingService CrashReporting => inner.CrashReporting;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => inner.CheckAndFixDependenciesAsync();

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Add((name, parameters));
    }

    [Fact]
    public void Before_the_sdk_is_up_initialize_retries_quietly_and_the_first_run_after_it_logs_init()
    {
        var network = AdsFixture.Network(Host, adjust: s => s with { StartupDelaySeconds = 2 });
        var settings = new AdNetworksManagerSettings { MaxSdkKey = new string('k', 86), SettingsDefault = new AdsSettingsSection { Rewarded = new() { Default = new RewardedUnitSettings { Identifier = "R" } } } };
        var manager = settings.Create();

        // At 1.5 s the SDK's 2 s start-up delay is not over, so no INIT line may exist yet.
        Host.RunFor(1.5);
        Assert.Equal(0, Host.Log.CountOf("### [ADS]: INIT"));
        Assert.False(network.IsInitialized());

        // This call comes while the SDK is still down, so it can succeed only through a later
        // retry. By 4 s in total exactly one INIT line must have been written, despite the earlier
        // attempts.
        manager.InitializeMaxSdk();
        Host.RunFor(2.5);

        Assert.Equal(1, Host.Log.CountOf("### [ADS]: INIT"));
        Assert.True(manager.IsInitialized);
        Assert.Contains(Host.Log.Messages(), m => m == "### [ADS]: INIT   " + "  True");
        // The SDK key must not appear in a log message, whichever attempt wrote it.
        Assert.DoesNotContain(Host.Log.Messages(), m => m.Contains(settings.MaxSdkKey, StringComparison.Ordinal));
    }

    [Fact]
    public void With_ads_disabled_interstitials_and_banners_are_refused_and_rewarded_videos_still_show()
    {
        // The flag is stored before the manager is created, so start-up already finds ads
        // disabled.
        Prefs.SetInt("OMNIPACK_ADS_ENABLED", 0);
        var network = AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        Host.RunFor(1.5);

        manager.ShowInterstitial(() => { });
        manager.ShowBanner("", "", false);
        var answers = new List<bool>();
        manager.ShowRewardedVideo(answers.Add, "", false, "", null);
        Host.Step(2);

        // The two refusals have separate log lines: this one answers the interstitial, and the
        // next one the banner.
        Assert.Equal(1, Host.Log.CountOf("### [ADS]: NoAds"));
        Assert.Equal(1, Host.Log.CountOf("### [ADS]: #ADS: Calling banner but ads are not enabled"));
        Assert.Equal(TestAdvertFormat.Rewarded, network.Current!.Format);
        // The check also holds for an empty list: a banner may exist, but it must not be active.
        Assert.All(network.Banners, b => Assert.False(b.SceneObject.ActiveSelf));
    }

    [Fact]
    public void A_banner_hidden_while_its_forced_show_waits_never_shows()
    {
        var network = AdsFixture.Network(Host, latency: 3);
        var manager = AdsFixture.Manager(Host);
        manager.ShowBanner("", "", true);
        Host.Step();
        // The hide comes one frame after the forced show, while the 3 s load is still under way.
        manager.HideBanner();

        // Five seconds outlast the load, so a request that had survived the hide would have shown
        // its banner by now.
        Host.RunFor(5);

        Assert.Equal(1, Host.Log.CountOf("### [ADS]: banner : Show dismissed!"));
        Assert.All(network.Banners, b => Assert.False(b.SceneObject.ActiveSelf));
        // A dismissed show must not spoil the banner: the same single one can still be shown
        // afterwards.
        manager.ShowBanner("", "", false);
        Assert.True(Assert.Single(network.Banners).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Custom_placements_follow_the_base_placement_in_order_of_first_insertion()
    {
        Assert.Equal("max_placement_invalid", Placements.Get());
        Placements.AddPlacementCustom("a", "");
        Placements.AddPlacementCustom("b", "");
        // Custom placements alone do not count; until a base placement is set, the result stays
        // the invalid marker.
        Assert.Equal("max_placement_invalid", Placements.Get());

        Placements.Set("main");
        // The key "plc_0" makes c take the place of a, the first one added. The text is therefore
        // "main|c b" and not "main|a b c".
        Placements.AddPlacementCustom("c", "plc_0");

        Assert.Equal("main|c b", Placements.Get());

        // Asked again at every show: the same text, joined once, its line logged without a string.
        Host.WriteAsset("NimbLoggerSettings", nameof(NimbLoggerSettings), "{\"isLog\":true,\"isLogSensitiveData\":false}");
        Host.Log.IsCapturing = false;
        // This call does the joining, so the measured one below can only return text that is
        // already there.
        _ = Placements.Get();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var again = Placements.Get();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // A new custom placement and a new base placement must both make the joined text be built
        // again.
        Placements.AddPlacementCustom("d", "");
        Placements.Set("next");

        Assert.Equal(("main|c b", 0L), (again, bytes));
        Assert.Equal("next|c b d", Placements.Get());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_paid_impression_goes_to_the_analytics_service_with_its_ten_parameters(bool isSendImpressionEvent, int expected)
    {
        using var services = new DesktopAnalyticsServices(new AnalyticsServicesSettings(), Host.Engine);
        var analytics = new RecordingAnalytics(services);
        // The recorder is installed before the network and the manager exist, so it is in place
        // for whatever they log.
        PlatformServices.Analytics = analytics;
        var network = AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        manager.isSendImpressionEvent = isSendImpressionEvent;
        Host.RunFor(1.5);

        manager.ShowRewardedVideo(null, "", false, "", null);
        Host.Step(2);

        // An advert must really be on screen; otherwise the case that expects no impression would
        // pass for the wrong reason.
        Assert.NotNull(network.Current);
        var impressions = analytics.Events.Where(e => e.Name == "ad_impression").ToList();
        Assert.Equal(expected, impressions.Count);
        if (expected == 1)
        {
            // The order matters as well as the names, because the next assertion reads platform,
            // value and currency at positions 0, 4 and 5.
            Assert.Equal(
                ["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency", "precision", "NetworkPlacement", "Placement", "CreativeIdentifier"],
                impressions[0].Parameters.Select(p => p.Name));
            Assert.Equal(("MaxAds", "USD", 0.01), (impressions[0].Parameters[0].Text, impressions[0].Parameters[5].Text, impressions[0].Parameters[4].Number));
            // Only "value" is sent as a number; the other nine parameters are text.
            Assert.All(impressions[0].Parameters, p => Assert.Equal(p.Name == "value", p.IsNumber));
        }
    }
}
