/*
 * Drives the kit's Firebase start-up frame by frame and checks when the dependency check runs, how
 * it is retried, and on which thread each ready event arrives. The check is answered on a worker
 * thread while the game clock moves only when the test steps the host, so the tests alternate
 * between stepping and waiting for a log line or a task. RecordingFamily wraps the installed
 * services to note the check times. The other components under test, crash reporting and
 * messaging, depend on the same announcement.
 */
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Analytics;

public sealed class FirebaseInitializerTests : HostedTest
{
    private const string RETRY_LINE = "Retry in 3 seconds...";

    /// <summary>Notes the game time of every dependency check the kit starts.</summary>
    private sealed class RecordingFamily(IAnalyticsServices inner) : IAnalyticsServices
    {
        public List<float> CheckTimes { get; } = [];

        public IRemoteConfigService RemoteConfig => inner.RemoteConfig;

        public IMessagingService Messaging => inner.Messaging;

        public ICrashReportingService CrashReporting => inner.CrashReporting;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync()
        {
            // Noted before the call is passed on, so a check that fails is counted as well.
            CheckTimes.Add(Time.GameTime);
            return inner.CheckAndFixDependenciesAsync();
        }

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => inner.LogEvent(name, parameters);
    }

    [Fact]
    public void A_check_that_fails_twice_retries_3_seconds_apart_and_announces_once_on_each_thread()
    {
        var lines = LogLineAwaiter.AttachTo(Host.Engine);
        var family = new RecordingFamily(AnalyticsFamily.Install(Host, new AnalyticsServicesSettings { DependencyCheckFailures = 2 }));
        // The recorder must be in place before the frames in which the initializer starts its
        // check, or that check would go unrecorded.
        PlatformServices.Analytics = family;
        var initializer = new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        var early = new SceneObject("crash").AddComponent<FirebaseCrashlytics>();
        // Continuations run asynchronously so that code waiting on this task never runs inside the
        // event handler that completes it.
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int workerCalls = 0, mainCalls = 0;
        bool? workerOnMain = null, mainOnMain = null;
        initializer.onFirebaseInitializedFirebaseThread += () =>
        {
            // This handler runs on a worker thread, hence the interlocked count; the main-thread
            // handler below can use a plain increment.
            Interlocked.Increment(ref workerCalls);
            workerOnMain = MainThread.IsMainThread;
            ready.TrySetResult();
        };
        initializer.onFirebaseInitialized += () =>
        {
            mainCalls++;
            mainOnMain = MainThread.IsMainThread;
        };

        Host.Step(3);
        // The retry line comes from the worker, so it is awaited before RunUntil moves the game
        // clock towards the next check.
        lines.WhenLogged(RETRY_LINE).WaitForWorker();
        Host.RunUntil(() => family.CheckTimes.Count == 2);
        lines.WhenLogged(RETRY_LINE, 2).WaitForWorker();
        Host.RunUntil(() => family.CheckTimes.Count == 3);
        ready.Task.WaitForWorker();
        // The worker-thread event has fired by now; one more frame delivers the main-thread one.
        Host.Step();
        Assert.Equal(1, mainCalls);
        // Five seconds is longer than the retry gap of three, so an unwanted fourth check or
        // second announcement would show up in the counts below.
        Host.RunFor(5);

        // With DependencyCheckFailures = 2 the first two checks fail and the third succeeds: two
        // error lines, two retry lines, three checks.
        Assert.Equal(2, Host.Log.CountOf("Could not resolve all Firebase dependencies: UnavailableOther"));
        Assert.Equal(2, Host.Log.CountOf(RETRY_LINE));
        Assert.Equal(3, family.CheckTimes.Count);
        // Never early; how late depends only on when the worker answered.
        Assert.True(family.CheckTimes[1] - family.CheckTimes[0] >= 3f);
        Assert.True(family.CheckTimes[2] - family.CheckTimes[1] >= 3f);
        Assert.Equal(1, workerCalls);
        Assert.Equal(1, mainCalls);
        Assert.False(workerOnMain);
        Assert.True(mainOnMain);
        Assert.True(initializer.isFirebaseInitialized);
        Assert.Equal(DependencyStatus.Available, initializer.dependencyStatus);

        // Crash reporting heard the announcement; a component that starts after it never does.
        var late = new SceneObject("late crash").AddComponent<FirebaseCrashlytics>();
        Host.Step(3);
        Assert.True(early.isFirebaseReady);
        Assert.False(late.isFirebaseReady);
        // The late component logs its start too, which shows that it did run and lacks only the
        // announcement.
        Assert.Equal(2, Host.Log.CountOf("Crashlytics Init"));
    }

    [Fact]
    public void The_first_check_waits_two_frames_after_start()
    {
        var family = new RecordingFamily(AnalyticsFamily.Install(Host));
        PlatformServices.Analytics = family;
        new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();

        // Frames one and two pass without a check; the third starts it. The other tests step three
        // frames for this reason.
        Host.Step(2);
        Assert.Empty(family.CheckTimes);
        Host.Step();
        Assert.Single(family.CheckTimes);
    }

    [Fact]
    public void A_failing_subscriber_of_the_ready_event_does_not_keep_it_from_the_others()
    {
        var family = new RecordingFamily(AnalyticsFamily.Install(Host));
        PlatformServices.Analytics = family;
        var initializer = new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        initializer.onFirebaseInitializedFirebaseThread += () => ready.TrySetResult();
        var heard = 0;
        // The throwing handler is subscribed first on purpose: in a plain delegate call its
        // exception would stop the counting handler after it.
        initializer.onFirebaseInitialized += () => throw new InvalidOperationException("a broken listener");
        initializer.onFirebaseInitialized += () => heard++;

        Host.Step(3);
        ready.Task.WaitForWorker();
        Host.Step(2);

        Assert.Equal(1, heard);
        Assert.True(Host.Log.ContainsText("a broken listener"));
    }

    [Fact]
    public void Messaging_logs_that_a_token_came_but_not_the_token_and_writes_two_lines_per_message()
    {
        var lines = LogLineAwaiter.AttachTo(Host.Engine);
        var services = AnalyticsFamily.Install(Host);
        var initializer = new SceneObject("FirebaseInitializer").AddComponent<FirebaseInitializer>();
        var messaging = new SceneObject("FirebaseMessagingController").AddComponent<FirebaseMessagingController>();
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        initializer.onFirebaseInitializedFirebaseThread += () => ready.TrySetResult();
        Host.Step(3);
        ready.Task.WaitForWorker();
        Host.Step();
        Assert.True(messaging.isReady);
        lines.WhenLogged("[Firebase]: Received Registration Token").WaitForWorker();

        services.Messaging.Deliver(new PushMessage("sender-7", "msg-42", new Dictionary<string, string>())).WaitForWorker();

        // Selects every line that mentions the sender or the message id, so the comparison below
        // also fails if a third line repeats either of them.
        var messageLines = Host.Log.Messages()
            .Where(m => m.Contains("sender-7", StringComparison.Ordinal) || m.Contains("msg-42", StringComparison.Ordinal));
        Assert.Equal(["[Firebase]: From: sender-7", "[Firebase]: Message ID: msg-42"], messageLines);
        Assert.False(Host.Log.ContainsText(services.Messaging.Token));
    }
}
