/*
 * Turns the initializer's main-thread ready event into a flag that others can poll.
 */
using Spindle.Engine;

namespace Spindle.Kit.Analytics;

/// <summary>Starts crash reporting once the service family is ready; the service itself records crashes.</summary>
public sealed class FirebaseCrashlytics : Behaviour
{
    private bool _isFirebaseReady;
    private FirebaseInitializer? _initializer;

    public bool isFirebaseReady => _isFirebaseReady;

    protected override void Start()
    {
        Log.Info("Crashlytics Init");
        _initializer = FirebaseInitializer.instance;
        // Without an initializer the flag stays false. The event comes once per run, so
        // subscribing has to happen before it; the initializer waits two frames first.
        if (_initializer is not null)
        {
            _initializer.onFirebaseInitialized += OnFirebaseInitialized;
        }
    }

    protected override void OnDestroy()
    {
        if (_initializer is not null)
        {
            _initializer.onFirebaseInitialized -= OnFirebaseInitialized;
        }
    }

    private void OnFirebaseInitialized() => _isFirebaseReady = true;
}
