/*
 * Runs the rate-us controller on a headless host and checks that a delay fetched from a loopback
 * server moves a next-show time already computed from the local delay. The server's answer and the
 * services are in place before the scene objects are created. One step then starts the controller,
 * the initializer's start-up begins the fetch, and a further step lets the controller apply the
 * new value.
 */
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.Analytics;
using Spindle.Platform.Desktop.Review;
using Spindle.Testing;
using Spindle.Testing.Http;
using static Spindle.Kit.Tests.Analytics.AnalyticsFamily;

namespace Spindle.Kit.Tests.Engagement;

/// <summary>Remote values that arrive after the rate-us controller started move its next-show time.</summary>
public sealed class RateUsRemoteUpdateTests : IDisposable
{
    private const string SHOW_LINE = "### [RateUsPopup]: Show Review";

    private readonly LoopbackHttpServer _server = new();
    private readonly RecordingReviewSheet _sheet = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void A_fetched_delay_replaces_the_local_one_counted_from_the_controllers_start()
    {
        _server.Map("/config", _ => LoopbackResponse.Json("""{"rate_review_delay": 10}"""));
        Install(_host, WithAddress(_server.UriFor("/config").ToString()));
        PlatformServices.InAppReview = new DesktopInAppReviewService(new InAppReviewSettings(), _sheet, _host.Engine.MainThread);
        var remote = CreateRemoteConfig();
        var controller = new SceneObject("RateUsPopupController").AddComponent<RateUsPopupController>();
        controller.secondsToNextShowing = 90;
        controller.isDebug = true;
        var initializer = new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        _host.Step();
        // The first step set the next-show time to the start plus the local 90 s, so taking 90 s
        // off recovers the start instant.
        var startedAt = controller.nextTimeShow.AddSeconds(-90);

        Fetch(initializer, remote);
        _host.Step();

        Assert.True(remote.isUpdated);
        Assert.True(_host.Log.Contains(LogLevel.Info, "### [RateUsPopup]: OnFbaseUpdated"));
        Assert.Equal(startedAt.AddSeconds(10), controller.nextTimeShow);

        // Eleven seconds are past the fetched 10 s but far short of the local 90 s, so a show here
        // proves which delay is in force.
        _host.RunFor(11);
        controller.ShowReviewCheck(true, 0);
        _host.Step(3);
        Assert.True(_host.Log.Contains(LogLevel.Info, SHOW_LINE));
        Assert.Equal(1, _sheet.Shows);
    }

    /// <summary>Lets the service family's start-up begin the front's fetch and waits for it to end.</summary>
    private void Fetch(FirebaseInitializer initializer, FirebaseRemoteConfigController remote)
    {
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        initializer.onFirebaseInitializedFirebaseThread += () => started.TrySetResult();
        // The handler has to be attached before these steps raise the event, and LastFetch is read
        // only after the event has come.
        _host.Step(2);
        started.Task.WaitForWorker();
        (remote.LastFetch ?? throw new InvalidOperationException("The start-up began no fetch.")).WaitForWorker();
    }
}
