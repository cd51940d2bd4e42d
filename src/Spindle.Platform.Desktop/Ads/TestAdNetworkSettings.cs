using System.Text.Json.Serialization;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Ads;

/// <summary>The desktop test ad network's knobs: everything a real network does that the kit must survive.</summary>
public sealed record TestAdNetworkSettings : ISettingsSection
{
    /// <summary>Seconds of real time from the start-up request to the initialized event.</summary>
    public double StartupDelaySeconds { get; init; } = 1;

    /// <summary>Every load fails with <see cref="TestAdNetwork.ERROR_NO_NETWORK"/>.</summary>
    public bool NoNetwork { get; init; }

    /// <summary>The consent-dialog state the start-up reports.</summary>
    [JsonConverter(typeof(SettingsEnumConverter<MaxSdkConsentDialogState>))]
    public MaxSdkConsentDialogState ConsentDialogState { get; init; } = MaxSdkConsentDialogState.DoesNotApply;

    /// <summary>Seconds an interstitial's close button stays locked.</summary>
    public double CloseLockSeconds { get; init; } = 2;

    /// <summary>Seconds a rewarded advert must be watched to earn its reward.</summary>
    public double RewardedSeconds { get; init; } = 5;

    /// <summary>Share of full-screen shows the network swallows: no advert, no event of any kind.</summary>
    public double LostShowRate { get; init; }

    /// <summary>Share of full-screen closes the network never reports.</summary>
    public double LostCloseRate { get; init; }

    /// <summary>The ad network the revenue records name.</summary>
    public string NetworkName { get; init; } = "SpindleTestNetwork";

    public TestAdFormatSettings Interstitial { get; init; } = new() { LatencySeconds = 1.5, Revenue = 0.012 };

    public TestAdFormatSettings Rewarded { get; init; } = new() { LatencySeconds = 2, Revenue = 0.025 };

    public TestAdFormatSettings Banner { get; init; } = new() { LatencySeconds = 1, Revenue = 0.001 };

    public void Validate(SettingsProblems problems, string path)
    {
        problems.InRange(StartupDelaySeconds, 0, 600, SettingsFile.Field(path, "startupDelaySeconds"));
        problems.InRange(CloseLockSeconds, 0, 60, SettingsFile.Field(path, "closeLockSeconds"));
        problems.InRange(RewardedSeconds, 0, 120, SettingsFile.Field(path, "rewardedSeconds"));
        problems.InRange(LostShowRate, 0, 1, SettingsFile.Field(path, "lostShowRate"));
        problems.InRange(LostCloseRate, 0, 1, SettingsFile.Field(path, "lostCloseRate"));
        if (!Enum.IsDefined(ConsentDialogState))
        {
            problems.Add(SettingsFile.Field(path, "consentDialogState"), "must be unknown, applies or doesNotApply");
        }

        if (string.IsNullOrEmpty(NetworkName))
        {
            problems.Add(SettingsFile.Field(path, "networkName"), "must not be empty");
        }

        problems.Section(Interstitial, SettingsFile.Field(path, "interstitial"));
        problems.Section(Rewarded, SettingsFile.Field(path, "rewarded"));
        problems.Section(Banner, SettingsFile.Field(path, "banner"));
    }
}
