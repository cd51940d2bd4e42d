/*
 * Checks the parameters the Firebase logger hands to the analytics services and the activations
 * the Facebook logger writes to its file. RecordingAnalytics stands in front of the desktop
 * services, so a test sees typed parameters as well as the written JSON. It has to be assigned
 * after AnalyticsFamily.Install, which sets PlatformServices.Analytics itself. One test restarts
 * the host to show that the number kind survives storage.
 */
using System.Globalization;
using System.Text.Json;
using Spindle.Kit.Analytics;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Platform.Desktop.Social;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Analytics;

/// <summary>The event loggers' rules behind their main roads: number kinds and formats, and when the app counts as activated.</summary>
public sealed class EventLoggerRulesTests : HostedTest
{
    /// <summary>
    /// Passes every call on to the inner services and keeps a copy of the logged events' names and
    /// parameters, whose number kinds can then be compared directly.
    /// </summary>
    private sealed class RecordingAnalytics(IAnalyticsServices inner) : IAnalyticsServices
    {
        public List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> Events { get; } = [];

        public IRemoteConfigService RemoteConfig => inner.RemoteConfig;

        public IMessagingService Messaging => inner.Messaging;

        public ICrashReportingService CrashReporting => inner.CrashReporting;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => inner.CheckAndFixDependenciesAsync();

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
        {
            Events.Add((name, parameters));
            inner.LogEvent(name, parameters);
        }
    }

    [Fact]
    public void The_item_id_is_a_whole_number_and_the_completion_time_follows_the_devices_number_format()
    {
        var services = AnalyticsFamily.Install(Host);
        var recording = new RecordingAnalytics(services);
        PlatformServices.Analytics = recording;
        var logger = FirebaseLogger.instance!;
        // With this off the event is logged within the call, so the test needs no frame steps.
        logger.isDependencyResolve = false;
        // InvariantCulture is read-only; its clone can be given a decimal comma.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = ",";
        var before = CultureInfo.CurrentCulture;

        CultureInfo.CurrentCulture = culture;
        try
        {
            logger.LogLevelComplete(3, 12.5f, "endless", "hard");
        }
        finally
        {
            // The culture must be restored even when logging throws, or later code on this thread
            // would format with the comma.
            CultureInfo.CurrentCulture = before;
        }

        var parameters = Assert.Single(recording.Events).Parameters;
        Assert.Equal(new AnalyticsParameter("item_id", 0L), parameters[0]);
        Assert.True(parameters[0].IsWhole);
        // The time is sent as text in the current culture, so 12.5 becomes "12,5", while item_id
        // stays a whole number.
        Assert.Equal(new AnalyticsParameter("completition_time", "12,5"), Assert.Single(parameters, static p => p.Name == "completition_time"));
        Assert.Equal(new AnalyticsParameter("level", "3"), Assert.Single(parameters, static p => p.Name == "level"));
        using var json = JsonDocument.Parse(File.ReadAllLines(Path.Combine(Host.DataFolder, DesktopAnalyticsEvents.FILE_NAME)).Single());
        // Raw text shows the JSON kind: a plain 0, not "0" in quotes and not 0.0.
        Assert.Equal("0", json.RootElement.GetProperty("parameters").GetProperty("item_id").GetRawText());
    }

    [Fact]
    public void A_score_kept_across_runs_keeps_its_whole_item_id()
    {
        AnalyticsFamily.Install(Host);
        var logger = FirebaseLogger.instance!;
        Host.Step();
        logger.SubmitScore(120, true);
        // The event must still be queued at this point, otherwise the restart would have nothing
        // to carry over.
        Assert.Single(logger.queue);

        Host.Restart(quitFirst: true);
        var recording = new RecordingAnalytics(AnalyticsFamily.Install(Host));
        PlatformServices.Analytics = recording;
        // Reading instance is enough to bring the logger up in the new run, after the recorder is
        // in place.
        _ = FirebaseLogger.instance;
        StepUntilLogged(recording, "level_complete");

        var parameters = Assert.Single(recording.Events, static e => e.Name == "level_complete").Parameters;
        // Comparing with 0L catches an id that came back from storage as a fraction or as text.
        Assert.Equal(new AnalyticsParameter("item_id", 0L), parameters[0]);
        Assert.Equal(new AnalyticsParameter("score", "120"), Assert.Single(parameters, static p => p.Name == "score"));
    }

    [Fact]
    public void The_social_logger_activates_the_app_on_resume_not_on_pause()
    {
        var sdk = new DesktopSocialSdk(new SocialSdkSettings(), new SocialLoginSheet(), Host.Engine);
        PlatformServices.SocialSdk = sdk;
        _ = FacebookEventLogger.instance!;
        Host.Step(3);
        Assert.Equal(1, Activations(sdk));

        Host.Engine.SetPaused(true);
        Host.Step(2);
        // The count must not move while paused; it goes from 1 to 2 after the resume below.
        Assert.Equal(1, Activations(sdk));

        Host.Engine.SetPaused(false);
        Host.Step(2);
        Assert.Equal(2, Activations(sdk));
    }

    // The family answers its check on a worker; a bounded real wait per frame lets it.
    private void StepUntilLogged(RecordingAnalytics recording, string name)
    {
        // At most 600 turns of 10 ms, about 6 seconds. Running out does not throw here; the
        // caller's Assert.Single then fails.
        for (var i = 0; i < 600 && !recording.Events.Exists(e => e.Name == name); i++)
        {
            Task.Delay(10).GetAwaiter().GetResult();
            Host.Step();
        }
    }

    /// <summary>
    /// The file may not exist before the first event, which counts as 0. The quotes in the search
    /// text keep longer names from matching.
    /// </summary>
    private static int Activations(DesktopSocialSdk sdk) =>
        File.Exists(sdk.EventsPath) ? File.ReadAllLines(sdk.EventsPath).Count(static l => l.Contains("\"activate_app\"", StringComparison.Ordinal)) : 0;
}
