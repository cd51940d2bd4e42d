using System.Diagnostics.CodeAnalysis;
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Analytics;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Persistence;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Kit;

/// <summary>
/// The studio kit of one run, built in the order its parts need each other: each step is handed what the
/// steps before it made. A game starts it once its engine exists and before its first scene loads; every
/// component lives until the run ends, so there is nothing to dispose.
/// </summary>
public sealed class StudioKit
{
    private StudioKit()
    {
    }

    /// <summary>The analytics service family's start-up, which remote configuration, messaging and crash reporting wait on.</summary>
    public required FirebaseInitializer Services { get; init; }

    public required FirebaseRemoteConfigController RemoteConfig { get; init; }

    public required FirebaseMessagingController Messaging { get; init; }

    public required RateUsPopupController RateUs { get; init; }

    public required NetworkStatsSender Stats { get; init; }

    public required FirebaseLogger AnalyticsLogger { get; init; }

    public required FacebookEventLogger SocialLogger { get; init; }

    public required MobileNativePopupsController Popups { get; init; }

    /// <summary>The player's own erasure of this install's rows on the kit server.</summary>
    public required KitDataErasure Erasure { get; init; }

    /// <summary>The bare ads manager; a game shows its adverts through <see cref="Shows"/>, which counts the daily caps.</summary>
    public required AdNetworksManager Ads { get; init; }

    /// <summary>
    /// Where a game shows its adverts: the cap decorator in front of <see cref="Ads"/> (the same as
    /// <see cref="AdNetworksManager.Current"/>), or the bare manager when the settings put no decorator in front.
    /// </summary>
    public required IAdnetworksManager Shows { get; init; }

    public required GDPRConsent Consent { get; init; }

    /// <summary>Null when the settings switch the VPN gate off.</summary>
    public required VpnCheckerController? VpnGate { get; init; }

    public required GAIDGetter AdvertisingIds { get; init; }

    /// <summary>
    /// Checks the settings as a settings file's load does (a fault throws a <see cref="SettingsException"/> naming
    /// its field), sets the run's platform services and cipher settings, then makes the kit's long-lived components.
    /// </summary>
    public static StudioKit Start(KitPlatform platform, KitSettings settings)
    {
        ArgumentNullException.ThrowIfNull(platform);
        ArgumentNullException.ThrowIfNull(settings);
        var problems = new SettingsProblems();
        settings.Validate(problems, "");
        if (problems.Any)
        {
            var (field, fault) = problems.All[0];
            throw new SettingsException(nameof(KitSettings), field, fault);
        }

        // The two static access points the kit's static helpers read, written here and nowhere else in a run.
        CryptographySettings.Current = settings.Cryptography;
        PlatformServices.Use(platform);

        var services = Singleton<FirebaseInitializer>();
        var remoteConfig = Singleton<FirebaseRemoteConfigController>();
        var messaging = Singleton<FirebaseMessagingController>();
        var rateUs = StartRateUs(remoteConfig, settings.IsRateUsDebug);
        StartCrashReporting(services);
        new SceneObject(nameof(ScreenScaler)).AddComponent<ScreenScaler>();

        var stats = settings.Stats.Create();
        var analyticsLogger = Singleton<FirebaseLogger>();
        var socialLogger = Singleton<FacebookEventLogger>();
        var erasure = Singleton<KitDataErasure>();
        erasure.eraseAddress = settings.EraseAddress;

        var popups = Singleton<MobileNativePopupsController>();
        var ads = settings.AdNetworksManager.Create();
        var consent = StartConsent(ads, settings.Consent);
        var vpnGate = settings.VpnCheck.IsEnabled ? settings.VpnCheck.Create() : null;
        var advertisingIds = Singleton<GAIDGetter>();
        settings.AdsChain.Create(ads, consent, vpnGate);
        var shows = AdNetworksManager.Current;
        return new StudioKit
        {
            Services = services,
            RemoteConfig = remoteConfig,
            Messaging = messaging,
            RateUs = rateUs,
            Stats = stats,
            AnalyticsLogger = analyticsLogger,
            SocialLogger = socialLogger,
            Erasure = erasure,
            Popups = popups,
            Ads = ads,
            Shows = shows,
            Consent = consent,
            VpnGate = vpnGate,
            AdvertisingIds = advertisingIds,
        };
    }

    /// <summary>
    /// A finished match: its score to the kit server's stats and to the analytics logger, each as a record
    /// entry, and one match counted for the rate-us rule, which offers the review when it passes.
    /// </summary>
    public void MatchEnded(int score)
    {
        SubmitScore(score);
        RateUs.ShowReviewCheck(true, 0f);
    }

    /// <summary>The score of a finished match to the run's stats sender and analytics logger, when the kit has started.</summary>
    public static void SubmitScore(int score)
    {
        NetworkStatsSender.instance?.SubmitScore(score, true);
        FirebaseLogger.instance?.SubmitScore(score, true);
    }

    /// <summary>Crash reporting starts once the service family it reports through is ready.</summary>
    private static void StartCrashReporting(FirebaseInitializer services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var crashReporting = new SceneObject(nameof(FirebaseCrashlytics));
        Objects.DontDestroyOnLoad(crashReporting);
        crashReporting.AddComponent<FirebaseCrashlytics>();
    }

    /// <summary>The rate-us rule registers its remote defaults with the remote configuration as it starts.</summary>
    private static RateUsPopupController StartRateUs(FirebaseRemoteConfigController remoteConfig, bool isDebug)
    {
        ArgumentNullException.ThrowIfNull(remoteConfig);
        var rateUs = Singleton<RateUsPopupController>();
        rateUs.isDebug = isDebug;
        return rateUs;
    }

    /// <summary>The consent store starts the ad-mediation SDK through the ads manager.</summary>
    private static GDPRConsent StartConsent(AdNetworksManager ads, GdprConsentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(ads);
        return settings.Create();
    }

    private static T Singleton<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>()
        where T : SingletonMono<T> =>
        SingletonMono<T>.instance ?? throw new InvalidOperationException($"{typeof(T).Name} could not be made: its object was destroyed in this frame.");
}
