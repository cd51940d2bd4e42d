using Spindle.Engine;

namespace Spindle.Kit.Ads;

// What a unit has scheduled to load later, kept only for testers' readings.
public abstract partial class AdUnit
{
    private PendingLoad _pendingLoad;
    private float _pendingLoadDue;

    /// <summary>The load a unit has scheduled for later, for testers' readings.</summary>
    public enum PendingLoad
    {
        none = 0,
        retryRefused = 1,
        retryFailedLoad = 2,
        retryFailedShow = 3,
        waitNetwork = 4,
    }

    /// <summary>The latest load this unit scheduled and has not run yet (a timed retry reads none once due).
    /// A unit already loading or loaded ignores its retries, so it reads none then too.</summary>
    public PendingLoad pendingLoad =>
        _loadStatus is LoadStatus.loading or LoadStatus.loaded ? PendingLoad.none
        : _pendingLoad == PendingLoad.waitNetwork || pendingLoadSecondsLeft > 0f ? _pendingLoad : PendingLoad.none;

    /// <summary>Real seconds until the scheduled retry; 0 when none is timed.</summary>
    public float pendingLoadSecondsLeft => _pendingLoad is PendingLoad.none or PendingLoad.waitNetwork ? 0f : Math.Max(0f, _pendingLoadDue - Time.UnscaledTime);

    /// <summary>A load is running now: the scheduled one it answers (a wait for the network, or a retry come due) is no longer pending.</summary>
    protected void ForgetRunPendingLoad()
    {
        if (_pendingLoad == PendingLoad.waitNetwork || pendingLoadSecondsLeft <= 0f)
        {
            _pendingLoad = PendingLoad.none;
        }
    }

    private void NotePending(PendingLoad kind, float seconds)
    {
        _pendingLoad = kind;
        _pendingLoadDue = Time.UnscaledTime + seconds;
    }
}
