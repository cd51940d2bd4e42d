/*
 * Takes one reading of the running kit and writes it either as the inspector page or as a JSON
 * document. WriteText and WriteJson look up the scene's objects on each call, walk the ad units
 * through ForEachUnit, add consent, VPN, remote values and queue lengths, and then let the
 * registered sections append their own part. Missing objects lead to fallback words, zeros or
 * omitted entries, so a reading also works before the ads start. ForEachUnit fixes the page order
 * that unit indexes refer to. Sections must be added again after a run-state reset.
 */
using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Persistence;

namespace Spindle.Platform.Desktop.Inspector;

/// <summary>
/// Reads the running kit for testers: every ad unit with its status and counters, the interstitial interval
/// verdict, the daily caps, the consent the ads got and the queues. The same reading goes to the inspector
/// page (allocation-free) and to the kit-state document.
/// </summary>
public static partial class KitState
{
    /// <summary>
    /// Sections are written in the order they were added, and adding the same one twice writes it
    /// twice.
    /// </summary>
    private static readonly List<IKitInspectorSection> s_sections = [];
    /// <summary>
    /// Built on first use by NextWipe and not cleared by the reset, so it suits only a key whose
    /// text stays the same for the life of the process.
    /// </summary>
    private static string? s_wipeKey;

    /// <summary>
    /// The field initialisers of all parts of the class run before this body, so the list exists
    /// when the callback is registered. The callback drops the sections and the cached remote keys,
    /// which would otherwise carry over from one run to the next.
    /// </summary>
    static KitState() => AppRunState.RegisterReset(static () =>
    {
        s_sections.Clear();
        s_remoteKeys = [];
        s_remoteKeysOf = null;
    });

    /// <summary>Where kit parts that arrive later (analytics channels, stats cooldown) plug in.</summary>
    public static void AddSection(IKitInspectorSection section) => s_sections.Add(section);

    /// <summary>
    /// Searches the scene on each read, so callers that need it more than once keep the result in a
    /// local.
    /// </summary>
    private static AdNetworksManager? Manager => Objects.FindFirstObjectOfType<AdNetworksManager>();

    /// <summary>Every unit of the settings in use, defaults first; empty before the ads start.</summary>
    public static void ForEachUnit<TState>(ref TState state, UnitVisitor<TState> visit)
    {
        var units = Manager?.adUnitsCurrent;
        if (units is null)
        {
            return;
        }

        // The order is interstitial, rewarded, banner, each with its default unit before its
        // custom ones. With one custom interstitial, index 0 is the default interstitial, 1 the
        // custom one and 2 the default rewarded unit. UnitAt, the '>' mark and the inspector's
        // lights depend on this order.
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

    /// <summary>
    /// State travels by reference so that visitors can be static lambdas: they capture nothing, and
    /// a walk needs no closure allocated per call.
    /// </summary>
    public delegate void UnitVisitor<TState>(ref TState state, AdUnit unit);

    /// <summary>The unit at <paramref name="index"/> in page order, or null.</summary>
    public static AdUnit? UnitAt(int index)
    {
        var find = (Index: index, Found: (AdUnit?)null);
        ForEachUnit(ref find, static (ref (int Index, AdUnit? Found) state, AdUnit unit) =>
        {
            // Counts down to the wanted unit. For index 2 the units see 2, 1 and 0, so the third
            // matches; later ones see negative numbers. A negative index or one past the end
            // matches nothing and gives null.
            if (state.Index-- == 0)
            {
                state.Found = unit;
            }
        });
        return find.Found;
    }

    /// <summary>Units on the page.</summary>
    public static int UnitCount()
    {
        var count = 0;
        ForEachUnit(ref count, static (ref int c, AdUnit _) => c++);
        return count;
    }

    /// <summary>
    /// No unit has index -1, so the page is written without a mark.
    /// </summary>
    public static void WriteText(KitStateText text) => WriteText(text, -1);

    /// <summary>Writes the page; the unit at <paramref name="selected"/> (page order) is marked with '>'.</summary>
    public static void WriteText(KitStateText text, int selected)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The buffer is reused from frame to frame, so the previous page has to go first.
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
            var units = (Text: text, Selected: selected, Index: 0);
            // The index is compared before it is incremented, so the first unit is tested as 0.
            ForEachUnit(ref units, static (ref (KitStateText Text, int Selected, int Index) state, AdUnit unit) =>
                WriteUnitText(state.Text, unit, state.Index++ == state.Selected));
            // The caps block appears only when the cap component is in the scene; the document
            // follows the same condition.
            if (Objects.FindFirstObjectOfType<AdNetworksManagerCap>() is not null)
            {
                text.Append("daily caps (next wipe ").AppendDate(NextWipe()).Append(" UTC):").Line();
                ForEachUnit(ref text, static (ref KitStateText t, AdUnit unit) =>
                {
                    var reading = UnitReading.Of(unit);
                    t.Append("    ").Append(FormatName(unit._unitType)).Append(" '").Append(unit.name).Append("': ")
                        .Append(reading.CapToday).Append(" of ").Append(reading.Cap).Line();
                });
            }
        }

        var consent = GDPRConsent.instance;
        // With no consent object the flags fall back to false and the source to none, which reads
        // "unknown (none)".
        text.Append("consent ads: ").Append(Answer(consent?.IsConsentAdsSet ?? false, consent?.IsConsentAds ?? false))
            .Append(" (").Append(SourceName(consent?.consentAdsSource ?? ConsentSource.none)).Append(")")
            .Append("   analytics: ").Append(Answer(consent?.IsConsentAnalyticsSet ?? false, consent?.IsConsentAnalytics ?? false))
            .Append(" (").Append(SourceName(consent?.consentAnalyticsSource ?? ConsentSource.none)).Append(")").Line();
        text.Append("advertising id: ").Append(IdentifierState()).Line();
        var vpn = Objects.FindFirstObjectOfType<VpnCheckerController>();
        text.Append("vpn check: ").Append(VpnState(vpn));
        // A negative check time is taken as nothing to report. A check at 12 s read at 15.5 s
        // shows 3.5 s; unscaled time keeps the age independent of the game's time scale.
        if (vpn is not null && vpn.lastCheckTime >= 0f)
        {
            text.Append("   last check ").AppendSeconds(Time.UnscaledTime - vpn.lastCheckTime).Append(" ago: ").Append(VpnResultName(vpn.lastCheckResult));
        }

        text.Line();
        WriteRemoteText(text);
        text.Append("main-thread queue: ").Append(OmnipackMainThreadDispatcher.QueueLength)
            .Append("   native popups queue: ").Append(Objects.FindFirstObjectOfType<MobileNativePopupsController>()?.QueueLength ?? 0).Line();
        // Sections append to the same buffer, so one that cleared it would erase everything
        // written above.
        foreach (var section in s_sections)
        {
            section.WriteText(text);
        }

        text.Append(KitInspectorView.ACTION_KEYS);
    }

    /// <summary>
    /// Writes one main line for the unit, then extra lines only for a pending load, a waiting
    /// forced show or an interstitial's interval.
    /// </summary>
    private static void WriteUnitText(KitStateText text, AdUnit unit, bool selected)
    {
        text.Append(selected ? "> " : "  ").Append(FormatName(unit._unitType)).Append(" '").Append(unit.name).Append("': ").Append(StatusName(unit.loadStatus))
            .Append("  shows ").Append(unit.counterShow).Append("/").Append(UnitReading.Of(unit).ShowsStored)
            .Append("  clicks ").Append(unit.counterClick).Append("/").Append(UnitReading.Of(unit).ClicksStored);
        if (unit.isNotReadyDebug)
        {
            text.Append("  [not-ready switch on]");
        }

        text.Line();
        var pending = unit.pendingLoad;
        if (pending != AdUnit.PendingLoad.none)
        {
            text.Append("    next load: ").Append(PendingName(pending));
            // Waiting for the network has no countdown, so no seconds are printed for it.
            if (pending != AdUnit.PendingLoad.waitNetwork)
            {
                text.Append(" in ").AppendSeconds(unit.pendingLoadSecondsLeft);
            }

            text.Line();
        }

        if (unit.isWaitForShowing)
        {
            text.Append("    forced show waits for the load: ").AppendSeconds(unit.waitForShowingSecondsLeft).Append(" left").Line();
        }

        if (unit is InterstitialAdUnit interstitial)
        {
            var verdict = interstitial.PeekIntervalVerdict();
            text.Append("    interval: ");
            if (verdict.IsAllowed)
            {
                text.Append("allowed").Line();
            }
            else
            {
                // Only the start hold is named as such; any other hold is worded as counting from
                // the last advert.
                text.Append("wait ").AppendSeconds(verdict.SecondsToWait).Append(verdict.HeldBy == IntervalHold.start ? " since the ads started" : " since the last advert").Line();
            }
        }
    }

    /// <summary>Writes the whole reading as one JSON document.</summary>
    public static void WriteJson(Utf8JsonWriter json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // Opens the root object, so the writer must stand where a whole value is allowed. All that
        // follows, sections included, has to write named properties until the closing call.
        json.WriteStartObject();
        var manager = Manager;
        json.WriteBoolean("adsInitialized", manager?.IsInitialized ?? false);
        json.WriteBoolean("adsConsent", manager?._gdprConcent ?? false);
        json.WriteStartArray("units");
        // Before the ads start nothing is visited and "units" is an empty array.
        ForEachUnit(ref json, static (ref Utf8JsonWriter j, AdUnit unit) => WriteUnitJson(j, unit));
        json.WriteEndArray();
        var cap = Objects.FindFirstObjectOfType<AdNetworksManagerCap>();
        // "caps" is always present and stays empty without a cap component, whereas "capsNextWipe"
        // is then missing.
        json.WriteStartArray("caps");
        if (cap is not null)
        {
            ForEachUnit(ref json, static (ref Utf8JsonWriter j, AdUnit unit) =>
            {
                j.WriteStartObject();
                j.WriteString("format", FormatName(unit._unitType));
                j.WriteString("name", unit.name);
                j.WriteNumber("today", UnitReading.Of(unit).CapToday);
                j.WriteNumber("cap", UnitReading.Of(unit).Cap);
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
        json.WriteString("consentAdsSource", SourceKey(consent?.consentAdsSource ?? ConsentSource.none));
        json.WriteString("consentAnalyticsSource", SourceKey(consent?.consentAnalyticsSource ?? ConsentSource.none));
        json.WriteString("advertisingIdentifier", IdentifierState());
        var vpn = Objects.FindFirstObjectOfType<VpnCheckerController>();
        json.WriteString("vpn", VpnState(vpn));
        // Written as the enum member's name, unlike the page, which uses VpnResultName.
        json.WriteString("vpnLastResult", (vpn?.lastCheckResult ?? VpnCheckResult.none).ToString());
        if (vpn is not null && vpn.lastCheckTime >= 0f)
        {
            // Gives both the moment of the check on the run's clock and its age, each rounded to
            // two decimals; both are omitted when the time is negative.
            json.WriteNumber("vpnLastCheckSeconds", Math.Round(vpn.lastCheckTime, 2));
            json.WriteNumber("vpnLastCheckAgoSeconds", Math.Round(Time.UnscaledTime - vpn.lastCheckTime, 2));
        }
        WriteRemoteJson(json);
        json.WriteNumber("mainThreadQueue", OmnipackMainThreadDispatcher.QueueLength);
        json.WriteNumber("nativePopupsQueue", Objects.FindFirstObjectOfType<MobileNativePopupsController>()?.QueueLength ?? 0);
        foreach (var section in s_sections)
        {
            section.WriteJson(json);
        }

        json.WriteEndObject();
    }

    /// <summary>
    /// Writes an unnamed object, so it can be called only inside an open array. Unlike the page, it
    /// writes the pending-load and waiting fields in every case, which keeps the shape the same for
    /// all units; only the interval fields are limited to interstitials.
    /// </summary>
    private static void WriteUnitJson(Utf8JsonWriter json, AdUnit unit)
    {
        json.WriteStartObject();
        json.WriteString("format", FormatName(unit._unitType));
        json.WriteString("name", unit.name);
        json.WriteString("status", StatusName(unit.loadStatus));
        json.WriteNumber("shows", unit.counterShow);
        json.WriteNumber("showsStored", UnitReading.Of(unit).ShowsStored);
        json.WriteNumber("clicks", unit.counterClick);
        json.WriteNumber("clicksStored", UnitReading.Of(unit).ClicksStored);
        json.WriteBoolean("isNotReadyDebug", unit.isNotReadyDebug);
        json.WriteString("pendingLoad", unit.pendingLoad.ToString());
        // With no load pending the seconds are forced to 0, whatever the unit's own countdown
        // says.
        json.WriteNumber("pendingLoadSeconds", Math.Round(unit.pendingLoad == AdUnit.PendingLoad.none ? 0f : unit.pendingLoadSecondsLeft, 2));
        json.WriteBoolean("waitForShowing", unit.isWaitForShowing);
        // Written even when no show is waiting, so read it together with "waitForShowing".
        json.WriteNumber("waitForShowingSeconds", Math.Round(unit.waitForShowingSecondsLeft, 2));
        if (unit is InterstitialAdUnit interstitial)
        {
            var verdict = interstitial.PeekIntervalVerdict();
            json.WriteBoolean("intervalAllowed", verdict.IsAllowed);
            json.WriteNumber("intervalWaitSeconds", Math.Round(verdict.SecondsToWait, 1));
            json.WriteString("intervalHeldBy", HoldKey(verdict.HeldBy));
        }

        json.WriteEndObject();
    }

    /// <summary>The UTC day on which the first cap check wipes today's counts.</summary>
    public static DateTime NextWipe()
    {
        // The stored tick count the cap decorator writes, read through a key built once.
        s_wipeKey ??= PlayerPrefsManager._Key(AdNetworksManagerCap.KEY_TIME + "_dt");
        // Also stands in for the last wipe when none is stored or the text can't be used, which
        // makes the answer tomorrow.
        var now = Time.UtcNow;
        // The range is tested before the DateTime is built because its constructor throws on ticks
        // outside it. Parsing uses the invariant culture and allows only a leading sign, so the
        // result doesn't vary with the machine's settings.
        var last = Prefs.HasKey(s_wipeKey) && long.TryParse(Prefs.GetString(s_wipeKey, ""), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var ticks)
            && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks) : now;
        // The time of day is dropped before the day is added: a last wipe on the 5th at 18:30
        // gives the 6th at 00:00, not 18:30.
        return last.Date.AddDays(1);
    }

    /// <summary>Writes the document to a file, for scripted checks at the end of a run.</summary>
    public static void WriteJsonFile(string path)
    {
        // Replaces an existing file, but the folder must exist or this throws. The writer is
        // declared after the stream and so is disposed first, which flushes the buffered JSON
        // while the stream is still open; swapping the two declarations isn't possible without
        // losing that order.
        using var stream = File.Create(path);
        using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        WriteJson(json);
    }
}
