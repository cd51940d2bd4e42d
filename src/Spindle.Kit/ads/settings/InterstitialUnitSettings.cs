/*
 * Builds an interstitial unit: Create converts the interval section for the unit's own field, then
 * ApplyTo fills the countdown and common fields. Validate reports interval problems under the
 * nested "intervals" path.
 */
using Spindle.Engine;

namespace Spindle.Kit.Ads.Settings;

/// <summary>An interstitial unit's scene settings.</summary>
public sealed record InterstitialUnitSettings : FullScreenUnitSettings
{
    public IntervalsSettingsSection Intervals { get; init; } = new();

    public override void Validate(SettingsProblems problems, string path)
    {
        base.Validate(problems, path);
        problems.Section(Intervals, SettingsFile.Field(path, "intervals"));
    }

    public MaxAdsInterstitialAdUnit Create()
    {
        var unit = new MaxAdsInterstitialAdUnit { intervals = Intervals.Create() };
        ApplyTo(unit);
        return unit;
    }
}
