using Spindle.Engine;

namespace Spindle.Kit.Ads;

/// <summary>The interval rule of one interstitial unit, and the run's mark that an interstitial has been shown.</summary>
public sealed class IntervalsSettings
{
    public IntervalsSetting intervals = new();

    static IntervalsSettings() => AppRunState.RegisterReset(static () => isShowedOnce = false);

    public static bool isShowedOnce { get; internal set; }

    public float DelayCurrent => intervals.DelayCurrent;

    /// <summary><see cref="DelayCurrent"/> without its log lines.</summary>
    public float DelayCurrentPeek => intervals.DelayCurrentPeek;

    public bool isAdsAllowed => intervals.isAllowedToShow;

    public void SetAdsShowed()
    {
        AdNetworksManager.Log("###### SET ADS SHOWED");
        isShowedOnce = true;
    }

    public IntervalsSetting GetCurrentRule() => intervals;
}
