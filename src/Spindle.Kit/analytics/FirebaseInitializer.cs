using System.Collections;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Analytics;

/// <summary>
/// Runs the service family's dependency check until it passes, then announces readiness twice: at once
/// on the family's worker thread, and on the main thread at the first frame that sees it.
/// </summary>
public sealed class FirebaseInitializer : SingletonMono<FirebaseInitializer>
{
    private const float RETRY_DELAY = 3f;

    /// <summary>Not used by the flow; kept for the scene data.</summary>
    public int retryCount;

    private volatile DependencyStatus _dependencyStatus = DependencyStatus.UnavailableOther;

    // Written on the worker thread, polled on the main thread.
    private volatile bool _isFirebaseInitialized;

    private IAnalyticsServices? _services;

    // The run this check belongs to: an answer that arrives after the run ended must not reach the next one.
    private GameEngine? _run;

    /// <summary>Raised once per run on the main thread.</summary>
    public event Action? onFirebaseInitialized;

    /// <summary>Raised once per run on the service family's worker thread; subscribers touch only thread-safe state.</summary>
    public event Action? onFirebaseInitializedFirebaseThread;

    public bool isFirebaseInitialized => _isFirebaseInitialized;

    /// <summary>The last answer of the check; 0 (available) once it has passed.</summary>
    public DependencyStatus dependencyStatus => _dependencyStatus;

    protected override void Start() => StartCoroutine(WaitAndAnnounce());

    private IEnumerator WaitAndAnnounce()
    {
        // Two frames, so the scene's components have started and subscribed.
        yield return null;
        yield return null;
        CheckDependencies();
        while (!_isFirebaseInitialized)
        {
            yield return null;
        }

        // Raised once per run: one failing subscriber must not silence the rest.
        EventRaiser.Raise(onFirebaseInitialized, GameEngine.Current.Log);
    }

    private void CheckDependencies()
    {
        _services ??= PlatformServices.Analytics;
        _run ??= GameEngine.Current;
        // The answer is handled on a pool thread, as the family's own worker would deliver it.
        _services.CheckAndFixDependenciesAsync().ContinueWith(OnDependenciesChecked, TaskScheduler.Default);
    }

    private void OnDependenciesChecked(Task<DependencyStatus> check)
    {
        var run = _run;
        if (run is null || GameEngine.CurrentOrNull != run)
        {
            return;
        }

        var status = check.IsCompletedSuccessfully ? check.GetAwaiter().GetResult() : DependencyStatus.UnavailableOther;
        if (check.IsFaulted)
        {
            run.Log.Exception(check.Exception.GetBaseException());
        }

        if (status == DependencyStatus.Available)
        {
            _dependencyStatus = status;
            _isFirebaseInitialized = true;
            // Nobody else would catch a failing subscriber on the worker.
            EventRaiser.Raise(onFirebaseInitializedFirebaseThread, run.Log);
            return;
        }

        _dependencyStatus = status;
        // Routines are main-thread only, so the delayed retry is scheduled from there; handed over
        // before the lines are written, so whoever reads them knows the retry is on its way.
        run.MainThread.Enqueue(ScheduleRetry);
        run.Log.Error("Could not resolve all Firebase dependencies: " + status);
        run.Log.Error("Retry in 3 seconds...");
    }

    private void ScheduleRetry() => Coroutines.ActionDelayed(CheckDependencies, RETRY_DELAY);
}
