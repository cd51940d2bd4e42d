using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.Ads.Settings;
using Spindle.Kit.Persistence;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop;
using Spindle.Platform.Desktop.Ads;

namespace Spindle.Kit.Tests.Guide;

/// <summary>
/// The code of docs/kit-guide.md that the sample game (samples/Hopper) does not show. Each marked region is
/// the text of one of its C# blocks, so the guide shows only code that compiles; the unmarked calls are the
/// ones the guide's claims rest on, run by <see cref="KitGuideTests"/> on the headless host.
/// </summary>
internal static class GuideSnippets
{
    public static KitSettings Settings(CryptographySettings cipher)
    {
        // begin-snippet: kit-settings
        var kitSettings = new KitSettings
        {
            // From your settings file, never from code: existing saves depend on them.
            Cryptography = cipher,
            AdNetworksManager = new AdNetworksManagerSettings
            {
                MaxSdkKey = new string('k', AdNetworksManagerSettings.SDK_KEY_LENGTH), // your key, from your settings file
                AutoInitialize = false, // the chain starts the adverts once VPN test and consent allow
                SettingsDefault = new AdsSettingsSection
                {
                    Banner = new() { Default = new BannerUnitSettings { Name = "main", Identifier = "banner-main" } },
                    Interstitial = new()
                    {
                        Default = new InterstitialUnitSettings
                        {
                            Name = "main",
                            Identifier = "inter-main",
                            Intervals = new() { DelayBetweenAds = 90, DelayFirst = 120, IsRemote = true, IsRemoteFirst = true },
                        },
                    },
                    Rewarded = new() { Default = new RewardedUnitSettings { Name = "main", Identifier = "rewarded-main" } },
                },
            },
        };
        // end-snippet
        return kitSettings;
    }

    public static DesktopPlatformSettings TestAds()
    {
        // begin-snippet: test-ads
        var platformSettings = new DesktopPlatformSettings
        {
            Ads = new TestAdNetworkSettings
            {
                StartupDelaySeconds = 0,
                RewardedSeconds = 1,
                CloseLockSeconds = 0,
                Rewarded = new() { FillRate = 1, LatencySeconds = 0.5 },
                Interstitial = new() { FillRate = 1, LatencySeconds = 0.5 },
                Banner = new() { FillRate = 1, LatencySeconds = 0.5 },
            },
        };
        // end-snippet
        return platformSettings;
    }

    public static DesktopPlatformSettings FaultyAds(DesktopPlatformSettings platformSettings)
    {
        // begin-snippet: fault-knobs
        var faulty = platformSettings with
        {
            Ads = platformSettings.Ads with
            {
                Rewarded = new() { FillRate = 0, LoadErrorCode = TestAdNetwork.ERROR_NO_FILL },
                Interstitial = new() { DisplayFailureRate = 1, DisplayErrorCode = TestAdNetwork.ERROR_DISPLAY_FAILED },
                LostCloseRate = 0.1, // one close in ten is never reported
            },
        };
        // end-snippet
        return faulty;
    }

    /// <summary>The guide's start, as a game's composition root writes it; the caller disposes the platform when the run ends.</summary>
    public static (DesktopPlatform Platform, StudioKit Kit) Start(GameEngine engine, DesktopPlatformSettings platformSettings, KitSettings kitSettings)
    {
        var platform = new DesktopPlatform(engine, platformSettings);
        var kit = StudioKit.Start(platform.Services, kitSettings);
        platform.InstallInspector(); // F1 over the game
        return (platform, kit);
    }

    public static (DesktopPlatformSettings Platform, KitSettings Kit) OwnServer(DesktopPlatformSettings platformSettings, KitSettings kitSettings)
    {
        // begin-snippet: own-server
        const string server = "https://kit.mystudio.example"; // https, or http only to loopback
        var platform = platformSettings with
        {
            Analytics = platformSettings.Analytics with
            {
                RemoteConfig = platformSettings.Analytics.RemoteConfig with { Address = server + "/remote-config" },
                EventsAddress = server + "/events",
            },
        };
        var kit = kitSettings with
        {
            Stats = kitSettings.Stats with { Address = server + "/games/" },
            Consent = kitSettings.Consent with { HostQvl = server, HostMorvik = server },
            VpnCheck = kitSettings.VpnCheck with { Address = server },
            EraseAddress = server + "/erase",
        };
        // end-snippet
        return (platform, kit);
    }

    public static void ShowRewarded(Action<bool> onAnswer)
    {
        // Current is the cap decorator in front of kit.Ads: shows through it count towards the daily caps.
        AdNetworksManager.Current.ShowRewardedVideo(
            isWatched =>
            {
                // Always comes, once: true only when the reward was earned.
                onAnswer(isWatched);
            },
            "", // the default unit of the set
            false, // not forced: caps and the allow checks apply
            "continue", // placement, for the revenue records
            null); // optional: called when the advert fails to display
    }

    public static void ArmInterstitial(Action onClosed)
    {
        var ads = AdNetworksManager.Current;
        if (ads.IsInterstitialLoaded(""))
        {
            ads.ShowInterstitial(onClosed, ""); // onClosed comes only after an advert was up
        }
    }

    public static void Banners(bool isOnMenu)
    {
        if (isOnMenu)
        {
            AdNetworksManager.Current.ShowBanner("", "menu", false); // shows if loaded; true waits for the load
        }
        else
        {
            AdNetworksManager.Current.HideBanner();
        }
    }

    public static void MatchEnded(StudioKit kit, int score) => kit.MatchEnded(score);

    public static void LogEvent(StudioKit kit, string skin)
    {
        // begin-snippet: log-event
        kit.AnalyticsLogger.LogEvent("skin_bought", [new AnalyticsParameter("skin", skin), new AnalyticsParameter("price", 250L)]);
        // end-snippet
    }

    public static void Erase(StudioKit kit, Action<string> showText)
    {
        // begin-snippet: erase
        kit.Erasure.Erase((isDone, text) => showText(text)); // text is ready for the player, done or not
        // end-snippet
    }
}
