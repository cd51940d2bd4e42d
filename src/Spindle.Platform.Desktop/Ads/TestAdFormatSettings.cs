using Spindle.Engine;

namespace Spindle.Platform.Desktop.Ads;

/// <summary>How the test network serves one ad format.</summary>
public sealed record TestAdFormatSettings : ISettingsSection
{
    /// <summary>Share of loads that fill, 0 to 1; the rest fail with <see cref="LoadErrorCode"/>.</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public double LatencySeconds { get; init; } = 1;

    public int LoadErrorCode { get; init; } = TestAdNetwork.ERROR_NO_FILL;

    /// <summary>Share of shows of a loaded advert that fail to display, 0 to 1.</summary>
    public double DisplayFailureRate { get; init; }

    public int DisplayErrorCode { get; init; } = TestAdNetwork.ERROR_DISPLAY_FAILED;

    /// <summary>Revenue of one impression in USD, for the paid-impression records.</summary>
    public double Revenue { get; init; } = 0.01;

    public void Validate(SettingsProblems problems, string path)
    {
        problems.InRange(FillRate, 0, 1, SettingsFile.Field(path, "fillRate"));
        problems.InRange(LatencySeconds, 0, 600, SettingsFile.Field(path, "latencySeconds"));
        problems.InRange(DisplayFailureRate, 0, 1, SettingsFile.Field(path, "displayFailureRate"));
        problems.InRange(Revenue, 0, 1000, SettingsFile.Field(path, "revenue"));
    }
}
