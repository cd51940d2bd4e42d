using Spindle.Engine;

namespace Spindle.Kit.Ads;

/// <summary>The interval rule of one interstitial unit, and the run's mark that an interstitial has been shown.</summary>
public sealed class IntervalsSettings
{
    public IntervalsSetting intervals = new();

    static IntervalsSettings() => AppRunState.RegisterReset(static () => isShowedOnce = false);

    public static bool isShowedOnce { get; private set; }

    public float DelayCurrent => intervals.DelayCurrent;

    public bool isAdsAllowed => intervals.isAllowedToShow;

    /// <summary>Marks that an interstitial has been shown in this run: from now on the normal delay applies.</summary>
    public void SetAdsShowed()
    {
        AdNetworksManager.Log("###### SET ADS SHOWED");
        isShowedOnce = true;
    }

    public IntervalsSetting GetCurrentRule() => intervals;
}
