
/*
 * Builds a rewarded unit, which adds no settings of its own to the shared full-screen ones.
 */
namespace Spindle.Kit.Ads.Settings;

/// <summary>A rewarded unit's scene settings.</summary>
public sealed record RewardedUnitSettings : FullScreenUnitSettings
{
    public MaxAdsRewardedAdUnit Create()
    {
        var unit = new MaxAdsRewardedAdUnit();
        ApplyTo(unit);
        return unit;
    }
}
