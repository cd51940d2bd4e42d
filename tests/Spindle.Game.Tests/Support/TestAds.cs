using Spindle.Kit.Ads.Settings;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Dialogs;
using Spindle.Testing;

namespace Spindle.Game.Tests.Support;

/// <summary>The desktop test ad network behind a real ads manager, answering at once, for the game's ad flows.</summary>
internal static class TestAds
{
    public const string BANNER_ID = "banner-unit";
    public const string INTER_ID = "inter-unit";
    public const string REWARDED_ID = "rewarded-unit";

    // Only a guard against a hang; nothing is asserted about how long it took.
    private static readonly TimeSpan s_giveUpAfter = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Blocks until the interstitial close the network handed to its worker thread has been raised, without
    /// stepping the clock, so the next frame's dispatcher pass finds it queued.
    /// </summary>
    public static void WaitForHiddenEvent(this TestAdNetwork network) => network.LastHiddenEvent.WaitAsync(s_giveUpAfter).GetAwaiter().GetResult();

    public static TestAdNetwork Install(HeadlessHost host, double fillRate = 1, double rewardedSeconds = 1)
    {
        var format = new TestAdFormatSettings { LatencySeconds = 0, FillRate = fillRate };
        var network = new TestAdNetwork(
            new TestAdNetworkSettings { StartupDelaySeconds = 0, CloseLockSeconds = 0, RewardedSeconds = rewardedSeconds, Interstitial = format, Rewarded = format, Banner = format },
            host.Engine,
            1);
        PlatformServices.AdMediation = network;
        PlatformServices.NativeDialogs = new DesktopNativeDialogs();
        var settings = new AdNetworksManagerSettings
        {
            MaxSdkKey = new string('k', AdNetworksManagerSettings.SDK_KEY_LENGTH),
            IsShowBannerOverlayAlways = false,
            SettingsDefault = new AdsSettingsSection
            {
                Banner = new() { Default = new BannerUnitSettings { Identifier = BANNER_ID } },
                Interstitial = new() { Default = new InterstitialUnitSettings { Identifier = INTER_ID } },
                Rewarded = new() { Default = new RewardedUnitSettings { Identifier = REWARDED_ID } },
            },
        };
        var manager = settings.Create();
        manager.InitializeMaxSdk();
        host.RunUntil(() => manager.IsInitialized, 5);
        host.RunFor(1.5);
        return network;
    }
}
