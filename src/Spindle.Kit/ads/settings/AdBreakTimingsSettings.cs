/*
 * Holds the two timings of an ad break countdown and turns them into the loading screen's own
 * timings object. Validate reports each under its field path; Create builds a new object from both
 * on every call.
 */
using Spindle.Engine;
using Spindle.Kit.AdsOrchestration;

namespace Spindle.Kit.Ads.Settings;

/// <summary>The countdown of an ad break: how long, and from which number.</summary>
public sealed record AdBreakTimingsSettings : ISettingsSection
{
    public RemoteTimingSettings TimeToShow { get; init; } = new();

    public RemoteTimingSettings StartingCount { get; init; } = new();

    public void Validate(SettingsProblems problems, string path)
    {
        problems.Section(TimeToShow, SettingsFile.Field(path, "timeToShow"));
        problems.Section(StartingCount, SettingsFile.Field(path, "startingCount"));
    }

    public LoadingScreenPopup.AdsLoadingScreenTimings Create() => new() { _timeToShow = TimeToShow.Create(), _startingCount = StartingCount.Create() };
}
