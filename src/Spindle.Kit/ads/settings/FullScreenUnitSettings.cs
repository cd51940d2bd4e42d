/*
 * Adds the countdown switches and timings to the common unit settings; a concrete record's Create
 * passes its new unit to ApplyTo, which fills the inherited fields first, then these.
 */
using Spindle.Engine;

namespace Spindle.Kit.Ads.Settings;

/// <summary>What interstitial and rewarded units share: whether an ad-break countdown comes first, and its timings.</summary>
public abstract record FullScreenUnitSettings : AdUnitSettings
{
    public bool IsShowAdsBreakPopup { get; init; }

    public bool IsAdsBreakCustomTimings { get; init; }

    public AdBreakTimingsSettings AdsBreakTimings { get; init; } = new();

    public override void Validate(SettingsProblems problems, string path)
    {
        base.Validate(problems, path);
        problems.Section(AdsBreakTimings, SettingsFile.Field(path, "adsBreakTimings"));
    }

    protected void ApplyTo(AdUnitDelayed unit)
    {
        // The base qualifier picks the inherited overload; an unqualified call would resolve to
        // this method again and never end.
        base.ApplyTo(unit);
        unit._isShowAdsBreakPopup = IsShowAdsBreakPopup;
        unit._isAdsBreakCustomTimings = IsAdsBreakCustomTimings;
        unit._adsBreakTimings = AdsBreakTimings.Create();
    }
}
