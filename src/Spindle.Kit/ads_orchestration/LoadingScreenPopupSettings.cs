/*
 * Carries the ad-break screen's settings from the scene data to the live screen: Validate reports
 * bad values, and ApplyTo copies them into the screen's fields.
 */
using Spindle.Engine;
using Spindle.Kit.Ads.Settings;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>The ad-break screen's scene settings, with the code defaults.</summary>
public sealed record LoadingScreenPopupSettings : ISettingsSection
{
    public AdBreakTimingsSettings Timings { get; init; } = new();

    public bool IsSetLegacy { get; init; } = true;

    public float TimeAdsBreakCounting { get; init; } = 2.5f;

    /// <summary>
    /// Read in legacy mode only: 3 ticks give a starting count of 4, so the text opens at floor((4
    /// + 1) * 1) = 5.
    /// </summary>
    public int AdsBreakCountingTicks { get; init; } = 3;

    public bool IsTimeStop { get; init; } = true;

    public void Validate(SettingsProblems problems, string path)
    {
        problems.Section(Timings, SettingsFile.Field(path, "timings"));
        // Zero is accepted: the countdown loop then ends before its first step.
        problems.InRange(TimeAdsBreakCounting, 0, 60, SettingsFile.Field(path, "timeAdsBreakCounting"));
        problems.InRange(AdsBreakCountingTicks, 0, 99, SettingsFile.Field(path, "adsBreakCountingTicks"));
    }

    public void ApplyTo(LoadingScreenPopup screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen._timings = Timings.Create();
        screen.isSetLegacy = IsSetLegacy;
        screen._timeAdsBreakCounting = TimeAdsBreakCounting;
        screen._adsBreakCountingTicks = AdsBreakCountingTicks;
        screen._isTimeStop = IsTimeStop;
    }
}
