using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Analytics;
using Spindle.Kit.Persistence;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Inspector;

/// <summary>
/// The stored readings of one unit (its show and click totals, today's cap count and its cap) through
/// keys built once, so the inspector reads them every frame without building a key string each time.
/// The keys are the ones the unit and the cap decorator build themselves.
/// </summary>
internal sealed class UnitReading
{
    private const int MAX_KEPT = 64;
    private static readonly List<UnitReading> s_kept = [];

    private readonly string _showKey;
    private readonly string _clickKey;
    private readonly string _capCountKey;
    private readonly string _capRemoteKey;

    static UnitReading() => AppRunState.RegisterReset(static () => s_kept.Clear());

    private UnitReading(AdUnit unit)
    {
        Unit = unit;
        Identifier = unit.identifier;
        _showKey = unit.GetAdUnitPrefsIdentifier("show");
        _clickKey = unit.GetAdUnitPrefsIdentifier("click");
        _capCountKey = PlayerPrefsManagerCached._Key(AdNetworksManagerCap.CounterKey(unit.identifier));
        _capRemoteKey = AdNetworksManagerCap.CapRemoteKey(unit.identifier);
    }

    public AdUnit Unit { get; }

    public string Identifier { get; }

    public int ShowsStored => Prefs.GetInt(_showKey, 0);

    public int ClicksStored => Prefs.GetInt(_clickKey, 0);

    public int CapToday => Prefs.GetInt(_capCountKey, 0);

    /// <summary>The cap as the decorator reads it: the remote value when the key is known, else the default.</summary>
    // Found, not made: reading the state must not start the remote front.
    public int Cap =>
        PlatformServices.HasAnalytics && FirebaseRemoteConfigController.existingInstance is { } remote
            ? remote.PeekValue(_capRemoteKey, AdNetworksManagerCap.CAP_DEFAULT)
            : AdNetworksManagerCap.CAP_DEFAULT;

    public static UnitReading Of(AdUnit unit)
    {
        foreach (var kept in s_kept)
        {
            if (ReferenceEquals(kept.Unit, unit) && ReferenceEquals(kept.Identifier, unit.identifier))
            {
                return kept;
            }
        }

        if (s_kept.Count >= MAX_KEPT)
        {
            s_kept.Clear();
        }

        var reading = new UnitReading(unit);
        s_kept.Add(reading);
        return reading;
    }
}
