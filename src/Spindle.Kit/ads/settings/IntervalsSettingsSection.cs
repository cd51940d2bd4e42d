using Spindle.Engine;

namespace Spindle.Kit.Ads.Settings;

/// <summary>An interstitial's interval rule as the scene sets it.</summary>
public sealed record IntervalsSettingsSection : ISettingsSection
{
    public float DelayBetweenAds { get; init; }

    public bool IsRemote { get; init; }

    public string RemoteKeyCustom { get; init; } = "";

    /// <summary>Negative: the first interstitial of a run waits the normal delay.</summary>
    public float DelayFirst { get; init; } = -1f;

    public bool IsRemoteFirst { get; init; }

    public string RemoteKeyFirstCustom { get; init; } = "";

    public void Validate(SettingsProblems problems, string path)
    {
        problems.InRange(DelayBetweenAds, 0, 86400, SettingsFile.Field(path, "delayBetweenAds"));
        // -1 alone says "no first delay"; any other negative is a mistake.
        if (DelayFirst != -1f)
        {
            problems.InRange(DelayFirst, 0, 86400, SettingsFile.Field(path, "delayFirst"));
        }
        if (RemoteKeyCustom is null)
        {
            problems.Add(SettingsFile.Field(path, "remoteKeyCustom"), "is missing");
        }

        if (RemoteKeyFirstCustom is null)
        {
            problems.Add(SettingsFile.Field(path, "remoteKeyFirstCustom"), "is missing");
        }
    }

    public IntervalsSettings Create() => new()
    {
        intervals = new IntervalsSetting
        {
            delayBetweenAds = DelayBetweenAds,
            isRemote = IsRemote,
            remoteKeyCustom = RemoteKeyCustom,
            delayFirst = DelayFirst,
            isRemoteFirst = IsRemoteFirst,
            remoteKeyFirstCustom = RemoteKeyFirstCustom,
        },
    };
}
