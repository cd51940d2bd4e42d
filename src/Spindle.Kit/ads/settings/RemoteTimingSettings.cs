/*
 * Holds one timing, reports a bad value or a missing key to the problem list, and copies its
 * fields into a runtime timing object through Create.
 */
using Spindle.Engine;
using Spindle.Kit.AdsOrchestration;

namespace Spindle.Kit.Ads.Settings;

/// <summary>One ad-break timing: a local value and, optionally, the remote key that overrides it.</summary>
public sealed record RemoteTimingSettings : ISettingsSection
{
    public float Timing { get; init; } = 2.5f;

    public bool IsRemote { get; init; }

    public string KeyRemote { get; init; } = "";

    public void Validate(SettingsProblems problems, string path)
    {
        problems.InRange(Timing, 0, 60, SettingsFile.Field(path, "timing"));
        // The default does not rule null out: an initializer can still store one in spite of the
        // non-nullable type.
        if (KeyRemote is null)
        {
            problems.Add(SettingsFile.Field(path, "keyRemote"), "is missing");
        }
    }

    public AdsLoadingScreenRemoteTiming Create() => new() { _timing = Timing, _isRemote = IsRemote, _keyRemote = KeyRemote };
}
