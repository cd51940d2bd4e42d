using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>
/// The analytics service family on the desktop, for one app run: a dependency check answered on a pool
/// thread (failing as often as the settings say), remote configuration over HTTP, messaging and crash
/// reporting in the data folder.
/// </summary>
public sealed class DesktopAnalyticsServices : IAnalyticsServices, IDisposable
{
    private readonly AnalyticsServicesSettings _settings;
    private readonly DesktopCrashReporting _crashReporting;
    private readonly DesktopInstallId _installId = new();
    private int _checks;

    public DesktopAnalyticsServices(AnalyticsServicesSettings settings, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(engine);
        settings.Validate();
        _settings = settings;
        var dataFolder = engine.App.PersistentDataPath;
        RemoteConfig = new DesktopRemoteConfig(settings.RemoteConfig, engine.Web, engine.TimeProvider, engine.Log, _installId);
        Messaging = new DesktopMessaging(settings.Messaging, dataFolder, engine.Log);
        _crashReporting = new DesktopCrashReporting(settings.CrashReporting, dataFolder, engine.TimeProvider);
        var uploader = settings.EventsAddress.Length > 0 ? new AnalyticsEventsUploader(settings.EventsAddress, engine.App.Identifier, engine.TimeProvider, engine.Log, _installId) : null;
        Events = new DesktopAnalyticsEvents(dataFolder, engine.TimeProvider, uploader);
    }

    public DesktopAnalyticsEvents Events { get; }

    public DesktopRemoteConfig RemoteConfig { get; }

    public DesktopMessaging Messaging { get; }

    public DesktopCrashReporting CrashReporting => _crashReporting;

    IRemoteConfigService IAnalyticsServices.RemoteConfig => RemoteConfig;

    IMessagingService IAnalyticsServices.Messaging => Messaging;

    ICrashReportingService IAnalyticsServices.CrashReporting => _crashReporting;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() =>
    {
        var attempt = Interlocked.Increment(ref _checks);
        return attempt <= _settings.DependencyCheckFailures ? _settings.DependencyFailureStatus : DependencyStatus.Available;
    });

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Events.Log(name, parameters);

    /// <summary>The install id the event batches and fetches carry from now on, or null for none.</summary>
    public string? InstallId => _installId.Current;

    public void SetInstallId(string? installId) => _installId.Set(installId);

    public void Dispose()
    {
        _crashReporting.Dispose();
        Events.Uploader?.Dispose();
        Events.Dispose();
    }
}
