using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit;
using Spindle.Kit.Ads.Settings;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Analytics;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Persistence;
using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Platform.Desktop.Android;
using Spindle.Platform.Desktop.Review;
using Spindle.Platform.Desktop.Social;
using Spindle.Server;
using Spindle.Server.Embedding;

namespace Spindle.Platform.Desktop.Settings;

/// <summary>
/// The kit's sections and the desktop stand-ins' sections of a game's settings file, at the file's top level.
/// A game's own settings record derives from it, adds its own sections, and loads with
/// <see cref="SettingsFile.Load{T}"/>; <see cref="ForKit"/> and <see cref="ForPlatform"/> hand the sections on.
/// </summary>
public record DesktopKitSettings : ISettingsSection
{
    public AnalyticsServicesSettings Analytics { get; init; } = new();

    public InAppReviewSettings Review { get; init; } = new();

    public RateUsSettings RateUs { get; init; } = new();

    /// <summary>The desktop test ad network.</summary>
    public TestAdNetworkSettings Ads { get; init; } = new();

    /// <summary>The ads manager and its unit sets. No built-in values: the unit identifiers and the SDK key are the file's to say.</summary>
    public AdNetworksManagerSettings? AdNetworksManager { get; init; }

    /// <summary>The ad-break screen: a countdown of whole seconds (2, 1, 0), each timing overridable remotely.</summary>
    public LoadingScreenPopupSettings LoadingScreenPopup { get; init; } = new()
    {
        IsSetLegacy = false,
        Timings = new AdBreakTimingsSettings
        {
            TimeToShow = new RemoteTimingSettings { Timing = 3, IsRemote = true, KeyRemote = "ad_break_seconds" },
            StartingCount = new RemoteTimingSettings { Timing = 2, IsRemote = true, KeyRemote = "ad_break_count" },
        },
        TimeAdsBreakCounting = 3,
        AdsBreakCountingTicks = 2,
    };

    /// <summary>The consent store: where its texts come from.</summary>
    public GdprConsentSettings Consent { get; init; } = new();

    /// <summary>The VPN gate and its check server.</summary>
    public VpnCheckerSettings VpnCheck { get; init; } = new();

    /// <summary>The emulated advertising-identifier plugin.</summary>
    public AdvertisingIdPluginSettings AdvertisingId { get; init; } = new();

    /// <summary>Which start the ads manager uses, and the links and caps in front of it.</summary>
    public AdsChainSettings AdsChain { get; init; } = new();

    public SocialSdkSettings Social { get; init; } = new();

    /// <summary>The stats server client: its address (https; plain http only to loopback) and cooldown.</summary>
    public NetworkStatsSenderSettings Stats { get; init; } = new();

    public AndroidEmulationSettings Android { get; init; } = new();

    /// <summary>The save files' cipher alphabet, salts and default password. No built-in values: the file must say them.</summary>
    public CryptographySettings? Cryptography { get; init; }

    /// <summary>True when the file names the studio's kit server; otherwise a run starts one inside the game.</summary>
    public bool NamesKitServer => Analytics.RemoteConfig.Address.Length > 0;

    /// <summary>The sections of the desktop stand-ins for the services outside the system.</summary>
    public DesktopPlatformSettings ForPlatform() => new()
    {
        Android = Android,
        AdvertisingId = AdvertisingId,
        Analytics = Analytics,
        Review = Review,
        Social = Social,
        Ads = Ads,
    };

    /// <summary>The sections of the kit's long-lived components; the cipher and ads manager sections must be there.</summary>
    public KitSettings ForKit() => new()
    {
        Cryptography = Cryptography ?? throw new InvalidOperationException("The settings have no cryptography section; save files cannot be read or written."),
        AdNetworksManager = AdNetworksManager ?? throw new InvalidOperationException("The settings have no adNetworksManager section; adverts cannot start."),
        Stats = Stats,
        Consent = Consent,
        VpnCheck = VpnCheck,
        AdsChain = AdsChain,
        EraseAddress = Analytics.EraseAddress,
        IsRateUsDebug = RateUs.DebugMode,
    };

    /// <summary>
    /// These settings with every kit server address they leave empty filled in from <paramref name="kitServer"/>;
    /// the remote configuration is always the embedded server's. A derived record keeps its own type and sections.
    /// </summary>
    public static T PointedAt<T>(T settings, EmbeddedKitServer kitServer)
        where T : DesktopKitSettings
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(kitServer);
        return settings with
        {
            Analytics = settings.Analytics with
            {
                RemoteConfig = settings.Analytics.RemoteConfig with { Address = kitServer.RemoteConfigAddress },
                EventsAddress = settings.Analytics.EventsAddress.Length == 0 ? kitServer.EventsAddress : settings.Analytics.EventsAddress,
                EraseAddress = settings.Analytics.EraseAddress.Length == 0 ? kitServer.BaseAddress + KitPaths.Erase : settings.Analytics.EraseAddress,
            },
            Stats = settings.Stats.Address.Length == 0 ? settings.Stats with { Address = kitServer.StatsBaseAddress } : settings.Stats,
            Consent = settings.Consent with
            {
                HostQvl = settings.Consent.HostQvl.Length == 0 ? kitServer.BaseAddress : settings.Consent.HostQvl,
                HostMorvik = settings.Consent.HostMorvik.Length == 0 ? kitServer.BaseAddress : settings.Consent.HostMorvik,
            },
            VpnCheck = settings.VpnCheck.Address.Length == 0 ? settings.VpnCheck with { Address = kitServer.VpnCheckBaseAddress } : settings.VpnCheck,
        };
    }

    /// <summary>Checks the kit's and the stand-ins' sections; a derived record checks its own sections first, then calls this.</summary>
    public virtual void Validate(SettingsProblems problems, string path)
    {
        ArgumentNullException.ThrowIfNull(problems);
        problems.Section(RateUs, SettingsFile.Field(path, "rateUs"));
        problems.Section(Cryptography, SettingsFile.Field(path, "cryptography"));
        problems.Section(Ads, SettingsFile.Field(path, "ads"));
        problems.Section(AdNetworksManager, SettingsFile.Field(path, "adNetworksManager"));
        problems.Section(LoadingScreenPopup, SettingsFile.Field(path, "loadingScreenPopup"));
        problems.Section(Consent, SettingsFile.Field(path, "consent"));
        problems.Section(VpnCheck, SettingsFile.Field(path, "vpnCheck"));
        problems.Section(AdvertisingId, SettingsFile.Field(path, "advertisingId"));
        problems.Section(AdsChain, SettingsFile.Field(path, "adsChain"));
        problems.Section(Stats, SettingsFile.Field(path, "stats"));
        KitSettings.CheckStart(problems, path, AdsChain, AdNetworksManager);
        var analytics = SettingsFile.Field(path, "analytics");
        if (Analytics is null)
        {
            problems.Add(analytics, "is missing");
        }
        else
        {
            // Nested sections first, so a fault is named down to its own field.
            Check(problems, SettingsFile.Field(analytics, "remoteConfig"), Analytics.RemoteConfig.Validate);
            Check(problems, SettingsFile.Field(analytics, "messaging"), Analytics.Messaging.Validate);
            Check(problems, SettingsFile.Field(analytics, "crashReporting"), Analytics.CrashReporting.Validate);
            Check(problems, analytics, Analytics.Validate);
        }

        Check(problems, SettingsFile.Field(path, "review"), Review is null ? null : Review.Validate);
        Check(problems, SettingsFile.Field(path, "social"), Social is null ? null : Social.Validate);
        Check(problems, SettingsFile.Field(path, "android"), Android is null ? null : Android.Validate);
    }

    // The stand-ins check themselves by throwing with the parameter name; turn that into a field path.
    private static void Check(SettingsProblems problems, string path, Action? validate)
    {
        if (validate is null)
        {
            problems.Add(path, "is missing");
            return;
        }

        if (problems.Any)
        {
            return;
        }

        try
        {
            validate();
        }
        catch (ArgumentException ex)
        {
            var field = string.IsNullOrEmpty(ex.ParamName) ? path : SettingsFile.Field(path, JsonNamingPolicy.CamelCase.ConvertName(ex.ParamName));
            problems.Add(field, StandInFault.Plain(ex));
        }
    }
}
