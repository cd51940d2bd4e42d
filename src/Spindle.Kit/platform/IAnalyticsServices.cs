namespace Spindle.Kit.Platform;

/// <summary>
/// The analytics service family. None of its parts may be used before the dependency check has answered
/// <see cref="DependencyStatus.Available"/>.
/// </summary>
public interface IAnalyticsServices
{
    IRemoteConfigService RemoteConfig { get; }

    IMessagingService Messaging { get; }

    ICrashReportingService CrashReporting { get; }

    /// <summary>Checks (and where it can, fixes) the family's platform dependencies. Completes on a worker thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>
    /// Logs an analytics event with its parameters in order. Main thread. The list is read during the call
    /// only: callers on per-frame paths fill the same list for every event.
    /// </summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    /// <summary>
    /// The install id the family may carry with its events and remote-value fetches from now on, or null for
    /// none (the player's analytics answer does not allow it). Any thread.
    /// </summary>
    void SetInstallId(string? installId)
    {
    }
}
