
namespace Spindle.Kit.Ads;

/// <summary>The interstitial units of an ads settings record.</summary>
public sealed class AdUnitsInterstitials : AdUnits<MaxAdsInterstitialAdUnit>
{
}
