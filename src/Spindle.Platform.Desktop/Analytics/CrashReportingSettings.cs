
namespace Spindle.Platform.Desktop.Analytics;

/// <summary>Crash records on the desktop: one JSON line per record in a file of the data folder.</summary>
public sealed record CrashReportingSettings
{
    public string FileName { get; init; } = "crashes.jsonl";

    /// <summary>Breadcrumbs kept for the next record; older ones are dropped.</summary>
    public int BreadcrumbLimit { get; init; } = 64;

    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(FileName) || Path.GetFileName(FileName) != FileName)
        {
            throw new ArgumentException("The crash file must be a plain file name in the data folder.", nameof(FileName));
        }

        ArgumentOutOfRangeException.ThrowIfNegative(BreadcrumbLimit);
    }
}
