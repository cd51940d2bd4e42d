
namespace Spindle.Platform.Desktop.Social;

/// <summary>The desktop social SDK's knobs: failures it can be made to give, and where its events go.</summary>
public sealed record SocialSdkSettings
{
    /// <summary>Never complete the initialization, so app activation and events are refused for the run.</summary>
    public bool FailInitialization { get; init; }

    /// <summary>Answer every login with this error instead of showing the sheet (empty: no forced error).</summary>
    public string ForcedLoginError { get; init; } = "";

    /// <summary>The JSON-lines file in the data folder that app activations and app events are appended to.</summary>
    public string EventsFileName { get; init; } = "social_events.jsonl";

    public void Validate()
    {
        ArgumentNullException.ThrowIfNull(ForcedLoginError);
        if (string.IsNullOrWhiteSpace(EventsFileName) || Path.GetFileName(EventsFileName) != EventsFileName)
        {
            throw new ArgumentException("The events file must be a plain file name in the data folder.", nameof(EventsFileName));
        }
    }
}
