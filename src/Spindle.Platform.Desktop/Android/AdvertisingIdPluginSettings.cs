using Spindle.Engine;

namespace Spindle.Platform.Desktop.Android;

/// <summary>The emulated advertising-identifier plugin's knobs: the device's switch and the faults a device shows.</summary>
public sealed record AdvertisingIdPluginSettings : ISettingsSection
{
    /// <summary>File in the data folder that keeps this install's identifiers.</summary>
    public string FileName { get; init; } = "advertising_id";

    /// <summary>The device's "limit ad tracking" switch: the plugin then answers the all-zero identifier.</summary>
    public bool IsLimitAdTrackingEnabled { get; init; }

    /// <summary>The first this many requests of each kind answer with an error.</summary>
    public int FailuresBeforeAnswer { get; init; }

    /// <summary>Seconds of real time before each answer.</summary>
    public double AnswerDelaySeconds { get; init; } = 0.2;

    public void Validate(SettingsProblems problems, string path)
    {
        problems.NotEmpty(FileName, SettingsFile.Field(path, "fileName"));
        if (FileName is not null && (FileName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || FileName is "." or ".."))
        {
            problems.Add(SettingsFile.Field(path, "fileName"), "must be a plain file name");
        }

        problems.InRange(FailuresBeforeAnswer, 0, 1000, SettingsFile.Field(path, "failuresBeforeAnswer"));
        problems.InRange(AnswerDelaySeconds, 0, 600, SettingsFile.Field(path, "answerDelaySeconds"));
    }
}
