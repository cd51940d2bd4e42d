namespace Spindle.Kit.Ads;

/// <summary>What keeps an interstitial from showing now.</summary>
public enum IntervalHold
{
    /// <summary>Nothing: it may show.</summary>
    none = 0,

    /// <summary>Too soon after the app started.</summary>
    start = 1,

    /// <summary>Too soon after the last full-screen advert closed.</summary>
    lastAdvert = 2,
}
