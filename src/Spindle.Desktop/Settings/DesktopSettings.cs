using System.Text.Json;
using Spindle.Engine;
using Spindle.Game.SceneSetup;
using Spindle.Kit;
using Spindle.Kit.Ads.Settings;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Analytics;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Persistence;
using Spindle.Platform.Desktop;
using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Platform.Desktop.Android;
using Spindle.Platform.Desktop.Review;
using Spindle.Platform.Desktop.Social;

namespace Spindle.Desktop.Settings;

/// <summary>
/// settings.json beside the executable: the window, and the knobs of the desktop stand-ins for the outside
/// services. A file that does not parse or validate stops the program before the run starts; a fault outside
/// the window section is found while the window opens, which then closes again.
/// </summary>
public sealed record DesktopSettings : ISettingsSection
{
    public const string FileName = "settings.json";

    public WindowSettings Window { get; init; } = new();

    /// <summary>The game's tuning and look.</summary>
    public GameTuning Game { get; init; } = new();

    public SplashSettings Splash { get; init; } = new();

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

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads the settings; the file is required, as only it holds the cipher settings.</summary>
    public static DesktopSettings Load(string path) =>
        SettingsFile.Load<DesktopSettings>(path, () => throw new SettingsException(Path.GetFileName(path), string.Empty, $"is missing (looked for {path})"));

    /// <summary>
    /// Only the window section of the file at <paramref name="path"/> (its defaults when the file has none), read
    /// without the serializer so the window can open while the whole file is still being read. Null when
    /// the section cannot be taken on its own; the whole read decides in every case.
    /// </summary>
    public static WindowSettings? ReadWindowSection(string path)
    {
        try
        {
            return ParseWindowSection(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The window section of settings text, or null when it cannot be taken on its own; never throws.</summary>
    public static WindowSettings? ParseWindowSection(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return null;
            }

            var window = new WindowSettings();
            if (document.RootElement.TryGetProperty("window", out var section))
            {
                if (section.ValueKind != JsonValueKind.Object)
                {
                    return null;
                }

                foreach (var field in section.EnumerateObject())
                {
                    var value = field.Value;
                    int? number = value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var whole) ? whole : null;
                    bool? flag = value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : null;
                    window = field.Name switch
                    {
                        "width" when number is { } width => window with { Width = width },
                        "height" when number is { } height => window with { Height = height },
                        "frameCap" when number is { } frameCap => window with { FrameCap = frameCap },
                        "resizable" when flag is { } resizable => window with { Resizable = resizable },
                        "vSync" when flag is { } vSync => window with { VSync = vSync },
                        _ => null,
                    };

                    if (window is null)
                    {
                        return null;
                    }
                }
            }

            var problems = new SettingsProblems();
            window.Validate(problems, "window");
            return problems.Any ? null : window;
        }
        // A field name holding text that is not valid Unicode throws InvalidOperationException when read.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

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

    public void Validate(SettingsProblems problems, string path)
    {
        problems.Section(Window, SettingsFile.Field(path, "window"));
        problems.Section(Game, SettingsFile.Field(path, "game"));
        problems.Section(Splash, SettingsFile.Field(path, "splash"));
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
        if (AdsChain?.Start == AdsStart.Chain && AdNetworksManager?.AutoInitialize == true)
        {
            // Both would start the manager, the automatic start without waiting for consent.
            problems.Add(SettingsFile.Field(path, "adNetworksManager.autoInitialize"), "must be false while adsChain.start is chain");
        }
        else if (AdsChain?.Start == AdsStart.Manager && AdNetworksManager?.AutoInitialize == false)
        {
            // Nothing else would start it.
            problems.Add(SettingsFile.Field(path, "adNetworksManager.autoInitialize"), "must be true while adsChain.start is manager");
        }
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
