/*
 * Builds the ad setup the ad tests run against: a test ad network with chosen timings, and a
 * manager with one default unit per ad format. The two meet only through the static
 * PlatformServices, so tests call Network first and Manager second. Manager starts the SDK itself
 * and steps the host until the manager reports that it is initialized.
 */
using Spindle.Kit.Ads;
using Spindle.Kit.Ads.Settings;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Dialogs;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>A real ads manager on the desktop test ad network, set up the way the app sets it up.</summary>
internal static class AdsFixture
{
    public const string INTER_ID = "inter-A1";
    public const string REWARDED_ID = "rewarded-R1";
    public const string BANNER_ID = "banner-B1";

    public static TestAdNetwork Network(HeadlessHost host, double fillRate = 1, double latency = 0, double rewardedSeconds = 1, Func<TestAdNetworkSettings, TestAdNetworkSettings>? adjust = null)
    {
        // All three formats share this one object, so a test that wants one format to differ has
        // adjust swap in a copy, as in s with { Rewarded = s.Rewarded with { DisplayFailureRate =
        // 1 } }.
        var format = new TestAdFormatSettings { LatencySeconds = latency, FillRate = fillRate };
        var settings = new TestAdNetworkSettings { StartupDelaySeconds = 0, CloseLockSeconds = 0, RewardedSeconds = rewardedSeconds, Interstitial = format, Rewarded = format, Banner = format };
        var network = new TestAdNetwork(adjust is null ? settings : adjust(settings), host.Engine, 1);
        PlatformServices.AdMediation = network;
        PlatformServices.NativeDialogs = new DesktopNativeDialogs();
        return network;
    }

    /// <summary>
    /// Each custom interstitial uses one string as both name and identifier, so a test can ask the
    /// manager for the unit and single it out at the network with the same constant. Null gives no
    /// custom units.
    /// </summary>
    public static AdNetworksManager Manager(HeadlessHost host, IntervalsSettingsSection? intervals = null, bool isAdBreak = false, string[]? customInterstitials = null)
    {
        var settings = new AdNetworksManagerSettings
        {
            MaxSdkKey = new string('k', AdNetworksManagerSettings.SDK_KEY_LENGTH),
            SettingsDefault = new AdsSettingsSection
            {
                Banner = new() { Default = new BannerUnitSettings { Identifier = BANNER_ID } },
                Interstitial = new()
                {
                    Default = new InterstitialUnitSettings { Identifier = INTER_ID, IsShowAdsBreakPopup = isAdBreak, Intervals = intervals ?? new() },
                    Custom = Array.ConvertAll(customInterstitials ?? [], id => new InterstitialUnitSettings { Name = id, Identifier = id, IsShowAdsBreakPopup = isAdBreak }),
                },
                Rewarded = new() { Default = new RewardedUnitSettings { Identifier = REWARDED_ID, IsShowAdsBreakPopup = isAdBreak } },
            },
        };
        var manager = settings.Create();
        manager.InitializeMaxSdk();
        host.RunUntil(() => manager.IsInitialized, 5);
        return manager;
    }

    public static int Count(HeadlessHost host, string line) => host.Log.CountOf(line);
}
