
namespace Spindle.Kit.Ads;

/// <summary>The banner units of an ads settings record.</summary>
public sealed class AdUnitsBanners : AdUnits<MaxAdsBannerUnit>
{
}
