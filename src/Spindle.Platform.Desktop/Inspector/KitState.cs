using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Persistence;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop;

/// <summary>
/// Reads the running kit for testers: every ad unit with its status and counters, the interstitial interval
/// verdict, the daily caps, the consent the ads got and the queues. The same reading goes to the inspector
/// page (allocation-free) and to the kit-state document.
/// </summary>
public static class KitState
{
    private static readonly List<IKitInspectorSection> s_sections = [];

    static KitState() => AppRunState.RegisterReset(static () => s_sections.Clear());

    /// <summary>Where kit parts that arrive later (analytics channels, stats cooldown) plug in.</summary>
    public static void AddSection(IKitInspectorSection section) => s_sections.Add(section);

    private static AdNetworksManager? Manager => Objects.FindFirstObjectOfType<AdNetworksManager>();

    /// <summary>Every unit of the settings in use, defaults first; empty before the ads start.</summary>
    public static void ForEachUnit<TState>(ref TState state, UnitVisitor<TState> visit)
    {
        var units = Manager?.adUnitsCurrent;
        if (units is null)
        {
            return;
        }

        visit(ref state, units.interstitialUnits.adUnit);
        foreach (var unit in units.interstitialUnits.adUnitsCustom)
        {
            visit(ref state, unit);
        }

        visit(ref state, units.rewardedVideoUnits.adUnit);
        foreach (var unit in units.rewardedVideoUnits.adUnitsCustom)
        {
            visit(ref state, unit);
        }

        visit(ref state, units.bannerUnits.adUnit);
        foreach (var unit in units.bannerUnits.adUnitsCustom)
        {
            visit(ref state, unit);
        }
    }

    public delegate void UnitVisitor<TState>(ref TState state, AdUnit unit);

    /// <summary>Seconds until the interval lets an interstitial show (0: allowed now), and which clock holds it.</summary>
    public static double SecondsToWait(InterstitialAdUnit unit, out bool heldByStart)
    {
        var delay = unit.GetDelayCurrent();
        var sinceLast = delay - AdsIntervals.secondsAfterLastAds;
        var sinceStart = delay - AdsIntervals.secondsAfterInit;
        heldByStart = sinceStart >= sinceLast;
        return Math.Max(0.0, Math.Max(sinceLast, sinceStart));
    }

    public static void WriteText(KitStateText text)
    {
        ArgumentNullException.ThrowIfNull(text);
        text.Clear();
        text.Append("Kit inspector (F1 closes)").Line();
        var manager = Manager;
        if (manager is null)
        {
            text.Append("No ads manager in this run.").Line();
        }
        else
        {
            text.Append("ads initialized: ").Append(manager.IsInitialized ? "yes" : "no")
                .Append("   consent for ads: ").Append(manager._gdprConcent ? "granted" : "not granted").Line();
            ForEachUnit(ref text, static (ref KitStateText t, AdUnit unit) => WriteUnitText(t, unit));
            if (Objects.FindFirstObjectOfType<AdNetworksManagerCap>() is not null)
            {
                text.Append("daily caps (next wipe ").Append(NextWipe().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture)).Append(" UTC):").Line();
                ForEachUnit(ref text, static (ref KitStateText t, AdUnit unit) =>
                {
                    var cap = Objects.FindFirstObjectOfType<AdNetworksManagerCap>()!;
                    t.Append("    ").Append(FormatName(unit._unitType)).Append(" '").Append(unit.name).Append("': ")
                        .Append(cap.GetShowCounter(unit.identifier)).Append(" of ").Append(AdNetworksManagerCap.GetCap(unit.identifier)).Line();
                });
            }
        }

        var consent = GDPRConsent.instance;
        text.Append("consent ads: ").Append(Answer(consent?.IsConsentAdsSet ?? false, consent?.IsConsentAds ?? false))
            .Append("   analytics: ").Append(Answer(consent?.IsConsentAnalyticsSet ?? false, consent?.IsConsentAnalytics ?? false))
            .Append("   advertising id: ").Append(IdentifierState()).Line();
        var vpn = Objects.FindFirstObjectOfType<VpnCheckerController>();
        text.Append("vpn check: ").Append(VpnState(vpn)).Line();
        text.Append("main-thread queue: ").Append(OmnipackMainThreadDispatcher.QueueLength)
            .Append("   native popups queue: ").Append(Objects.FindFirstObjectOfType<MobileNativePopupsController>()?.QueueLength ?? 0).Line();
        foreach (var section in s_sections)
        {
            section.WriteText(text);
        }

        text.Append(KitInspectorView.ACTION_KEYS);
    }

    private static void WriteUnitText(KitStateText text, AdUnit unit)
    {
        text.Append(FormatName(unit._unitType)).Append(" '").Append(unit.name).Append("': ").Append(StatusName(unit.loadStatus))
            .Append("  shows ").Append(unit.counterShow).Append("/").Append(unit.counterShowTotal)
            .Append("  clicks ").Append(unit.counterClick).Append("/").Append(unit.counterClickTotal);
        if (unit.isNotReadyDebug)
        {
            text.Append("  [not-ready switch on]");
        }

        text.Line();
        if (unit is InterstitialAdUnit interstitial)
        {
            var wait = SecondsToWait(interstitial, out var heldByStart);
            text.Append("    interval: ");
            if (wait <= 0)
            {
                text.Append("allowed").Line();
            }
            else
            {
                text.Append("wait ").AppendSeconds(wait).Append(heldByStart ? " since the ads started" : " since the last advert").Line();
            }
        }
    }

    public static string StatusName(AdUnit.LoadStatus status) => status switch
    {
        AdUnit.LoadStatus.loading => "loading",
        AdUnit.LoadStatus.loaded => "loaded",
        AdUnit.LoadStatus.showing => "showing",
        AdUnit.LoadStatus.failed => "failed",
        _ => "none",
    };

    public static string FormatName(AdUnit.AdUnitType type) => type switch
    {
        AdUnit.AdUnitType.interstitial => "interstitial",
        AdUnit.AdUnitType.rewarded_video => "rewarded",
        AdUnit.AdUnitType.banner => "banner",
        _ => "unit",
    };

    /// <summary>Writes the whole reading as one JSON document.</summary>
    public static void WriteJson(Utf8JsonWriter json)
    {
        ArgumentNullException.ThrowIfNull(json);
        json.WriteStartObject();
        var manager = Manager;
        json.WriteBoolean("adsInitialized", manager?.IsInitialized ?? false);
        json.WriteBoolean("adsConsent", manager?._gdprConcent ?? false);
        json.WriteStartArray("units");
        ForEachUnit(ref json, static (ref Utf8JsonWriter j, AdUnit unit) => WriteUnitJson(j, unit));
        json.WriteEndArray();
        var cap = Objects.FindFirstObjectOfType<AdNetworksManagerCap>();
        json.WriteStartArray("caps");
        if (cap is not null)
        {
            ForEachUnit(ref json, (ref Utf8JsonWriter j, AdUnit unit) =>
            {
                j.WriteStartObject();
                j.WriteString("format", FormatName(unit._unitType));
                j.WriteString("name", unit.name);
                j.WriteNumber("today", cap.GetShowCounter(unit.identifier));
                j.WriteNumber("cap", AdNetworksManagerCap.GetCap(unit.identifier));
                j.WriteEndObject();
            });
        }

        json.WriteEndArray();
        if (cap is not null)
        {
            json.WriteString("capsNextWipe", NextWipe().ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        }

        var consent = GDPRConsent.instance;
        json.WriteString("consentAds", Answer(consent?.IsConsentAdsSet ?? false, consent?.IsConsentAds ?? false));
        json.WriteString("consentAnalytics", Answer(consent?.IsConsentAnalyticsSet ?? false, consent?.IsConsentAnalytics ?? false));
        json.WriteString("advertisingIdentifier", IdentifierState());
        json.WriteString("vpn", VpnState(Objects.FindFirstObjectOfType<VpnCheckerController>()));
        WriteRemoteJson(json);
        json.WriteNumber("mainThreadQueue", OmnipackMainThreadDispatcher.QueueLength);
        json.WriteNumber("nativePopupsQueue", Objects.FindFirstObjectOfType<MobileNativePopupsController>()?.QueueLength ?? 0);
        foreach (var section in s_sections)
        {
            section.WriteJson(json);
        }

        json.WriteEndObject();
    }

    private static void WriteUnitJson(Utf8JsonWriter json, AdUnit unit)
    {
        json.WriteStartObject();
        json.WriteString("format", FormatName(unit._unitType));
        json.WriteString("name", unit.name);
        json.WriteString("status", StatusName(unit.loadStatus));
        json.WriteNumber("shows", unit.counterShow);
        json.WriteNumber("showsStored", unit.counterShowTotal);
        json.WriteNumber("clicks", unit.counterClick);
        json.WriteNumber("clicksStored", unit.counterClickTotal);
        json.WriteBoolean("isNotReadyDebug", unit.isNotReadyDebug);
        if (unit is InterstitialAdUnit interstitial)
        {
            var wait = SecondsToWait(interstitial, out var heldByStart);
            json.WriteBoolean("intervalAllowed", wait <= 0);
            json.WriteNumber("intervalWaitSeconds", Math.Round(wait, 1));
            json.WriteString("intervalHeldBy", wait <= 0 ? "none" : heldByStart ? "start" : "lastAdvert");
        }

        json.WriteEndObject();
    }

    // Remote values with where each came from, and how the last fetch ended; document only (the keys are a set of strings).
    private static void WriteRemoteJson(Utf8JsonWriter json)
    {
        if (!PlatformServices.HasAnalytics)
        {
            return;
        }

        var remote = PlatformServices.Analytics.RemoteConfig;
        json.WriteStartObject("remote");
        var info = remote.Info;
        json.WriteString("lastFetchStatus", info.LastFetchStatus.ToString());
        json.WriteString("lastFetchFailure", info.LastFetchFailureReason.ToString());
        json.WriteStartArray("values");
        foreach (var key in remote.Keys.Order(StringComparer.Ordinal))
        {
            var value = remote.GetValue(key);
            json.WriteStartObject();
            json.WriteString("key", key);
            json.WriteString("value", value.StringValue);
            json.WriteString("source", value.Source.ToString());
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    private static string Answer(bool isSet, bool value) => !isSet ? "unknown" : value ? "granted" : "denied";

    // The identifier's state only: its value never leaves the kit.
    private static string IdentifierState() => GAIDGetter.isAdverisingIdSet ? "set" : GAIDGetter.IsGaidAllowed ? "pending" : "not allowed";

    private static string VpnState(VpnCheckerController? vpn) =>
        vpn is null ? "off" : vpn.isTestPassed ? "passed" : vpn.isRetrievingData ? "checking" : vpn.isDataRetrieved ? "failed" : "not checked";

    /// <summary>The UTC day on which the first cap check wipes today's counts.</summary>
    public static DateTime NextWipe()
    {
        var now = Time.UtcNow;
        var last = PlayerPrefsManager.HasKey(AdNetworksManagerCap.KEY_TIME + "_dt") ? PlayerPrefsManager.GetDateTime(AdNetworksManagerCap.KEY_TIME, now) : now;
        return last.Date.AddDays(1);
    }

    /// <summary>Writes the document to a file, for scripted checks at the end of a run.</summary>
    public static void WriteJsonFile(string path)
    {
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        WriteJson(json);
    }
}
