namespace Spindle.Kit.Ads;

/// <summary>
/// The interval rule's answer for one interstitial: allowed when the delay has passed both since the app
/// started and since the last full-screen advert closed (equality allows), otherwise how many seconds are
/// left and which of the two clocks holds it (the start when both are equally far off).
/// </summary>
public readonly record struct IntervalVerdict(double SecondsToWait, IntervalHold HeldBy)
{
    public bool IsAllowed => HeldBy == IntervalHold.none;

    /// <summary>The verdict for <paramref name="delay"/> on the run's interval clock.</summary>
    public static IntervalVerdict For(float delay) => For(delay, AdsIntervals.secondsAfterLastAds, AdsIntervals.secondsAfterInit);

    public static IntervalVerdict For(double delay, double secondsAfterLastAds, double secondsAfterInit)
    {
        if (delay <= secondsAfterLastAds && delay <= secondsAfterInit)
        {
            return default;
        }

        var sinceLast = delay - secondsAfterLastAds;
        var sinceStart = delay - secondsAfterInit;
        return sinceStart >= sinceLast
            ? new IntervalVerdict(sinceStart, IntervalHold.start)
            : new IntervalVerdict(sinceLast, IntervalHold.lastAdvert);
    }
}
