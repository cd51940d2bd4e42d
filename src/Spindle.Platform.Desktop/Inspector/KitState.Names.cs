/*
 * Turns the kit's enums and flags into the words that the inspector page and the kit-state
 * document show. Each switch has a default arm, so a value it doesn't list gives a fallback word
 * instead of an exception. The page may use phrases with spaces, while the document needs stable
 * keys, so some enums are worded differently for each. The last helpers fold several flags into
 * one word, and there the order of the tests decides the result.
 */
using Spindle.Kit.Ads;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Inspector;

// The words the page and the document use for each state, as constant strings so the page allocates nothing.
public static partial class KitState
{
    /// <summary>
    /// For the document only; WriteUnitText phrases the same hold as a sentence ending on the page.
    /// </summary>
    private static string HoldKey(IntervalHold hold) => hold switch
    {
        IntervalHold.start => "start",
        IntervalHold.lastAdvert => "lastAdvert",
        _ => "none",
    };

    /// <summary>
    /// For the page only. The document writes the enum member's own name, so renaming a member
    /// changes the JSON but not this text.
    /// </summary>
    public static string PendingName(AdUnit.PendingLoad pending) => pending switch
    {
        AdUnit.PendingLoad.retryRefused => "retry after a refused load",
        AdUnit.PendingLoad.retryFailedLoad => "retry after a failed load",
        AdUnit.PendingLoad.retryFailedShow => "retry after a failed display",
        AdUnit.PendingLoad.waitNetwork => "waits for the network",
        _ => "none",
    };

    public static string SourceName(ConsentSource source) => source switch
    {
        ConsentSource.stored => "stored",
        ConsentSource.asked => "asked",
        ConsentSource.notApplicable => "not applicable",
        ConsentSource.unknownState => "unknown",
        _ => "none",
    };

    /// <summary>
    /// The document's counterpart of SourceName: "notApplicable" here, "not applicable" there. A
    /// new source needs an arm in both, or it reads as "none".
    /// </summary>
    private static string SourceKey(ConsentSource source) => source switch
    {
        ConsentSource.stored => "stored",
        ConsentSource.asked => "asked",
        ConsentSource.notApplicable => "notApplicable",
        ConsentSource.unknownState => "unknown",
        _ => "none",
    };

    public static string VpnResultName(VpnCheckResult result) => result switch
    {
        VpnCheckResult.noTunnel => "no tunnel",
        VpnCheckResult.tunnelAllowed => "tunnel allowed",
        VpnCheckResult.tunnelRefused => "tunnel refused",
        VpnCheckResult.askingServer => "asking the server",
        VpnCheckResult.noInternet => "no internet",
        VpnCheckResult.timedOut => "server timed out",
        _ => "none",
    };

    /// <summary>
    /// The default arm covers the state before a first fetch as well as values not listed.
    /// </summary>
    private static string FetchStatusName(LastFetchStatus status) => status switch
    {
        LastFetchStatus.Success => "Success",
        LastFetchStatus.Failure => "Failure",
        LastFetchStatus.Pending => "Pending",
        _ => "NoFetchYet",
    };

    private static string FailureName(FetchFailureReason reason) => reason switch
    {
        FetchFailureReason.Throttled => "Throttled",
        FetchFailureReason.Error => "Error",
        _ => "None",
    };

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

    /// <summary>
    /// Whether an answer exists is tested first, so a value without one is not reported: (false,
    /// true) gives "unknown", (true, false) gives "denied".
    /// </summary>
    private static string Answer(bool isSet, bool value) => !isSet ? "unknown" : value ? "granted" : "denied";

    // The identifier's state only: its value never leaves the kit.
    private static string IdentifierState() => GAIDGetter.isAdverisingIdSet ? "set" : GAIDGetter.IsGaidAllowed ? "pending" : "not allowed";

    /// <summary>
    /// Earlier tests win when several flags are set: a passed test hides a running retrieval, and a
    /// running retrieval hides data already there. "failed" therefore means that data was
    /// retrieved, nothing is running and the test didn't pass.
    /// </summary>
    private static string VpnState(VpnCheckerController? vpn) =>
        vpn is null ? "off" : vpn.isTestPassed ? "passed" : vpn.isRetrievingData ? "checking" : vpn.isDataRetrieved ? "failed" : "not checked";
}
