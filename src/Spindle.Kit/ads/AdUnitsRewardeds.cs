
namespace Spindle.Kit.Ads;

/// <summary>The rewarded units of an ads settings record.</summary>
public sealed class AdUnitsRewardeds : AdUnits<MaxAdsRewardedAdUnit>
{
    public int countersReward => Sum(static u => u.counterReward);
}
