namespace Spindle.Kit.Platform;

/// <summary>
/// Crash reporting: unhandled exceptions are recorded by the service itself; these calls add breadcrumbs,
/// keys and non-fatal records. Safe to call from any thread.
/// </summary>
public interface ICrashReportingService
{
    /// <summary>A breadcrumb kept with the next record.</summary>
    void Log(string message);

    void SetCustomKey(string key, string value);

    /// <summary>Records a caught exception as a non-fatal report.</summary>
    void RecordException(Exception exception);
}
