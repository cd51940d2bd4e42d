using System.Collections;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Ads;

/// <summary>
/// Watches one full-screen show on real time, so an SDK that never reports the display or never sends its
/// close cannot leave the unit showing and the game waiting for an answer that will not come. It also
/// marks the show as in flight: the first answer (close, display failure, or the guard's own end) ends
/// it, and the SDK's events that come after that belong to no show and are dropped by the unit.
/// </summary>
public sealed class ShowGuard
{
    /// <summary>Seconds of real time from the show request to the SDK's displayed event.</summary>
    public const float DISPLAY_LIMIT = 10f;

    /// <summary>Seconds of real time from the display to the close: longer than any rewarded video with its end card.</summary>
    public const float CLOSE_LIMIT = 60f;

    /// <summary>Seconds of real time a close may lag behind the advert's view going away before the close counts as lost.</summary>
    public const float CLOSE_AFTER_VIEW_GONE_LIMIT = 2f;

    private const float TICK_SECONDS = 0.25f;

    // The guard's own: a static one was made by the first show's watch, on that show's frame.
    private readonly WaitForSecondsRealtime _tick = new(TICK_SECONDS);

    private int _generation;
    private int _active;
    private volatile bool _isDisplayed;
    private AdUnitDelayed? _unit;
    private Routine? _routine;
    private AdNetworksManager? _routineOwner;

    /// <summary>A show has been asked of the SDK and has had no answer yet.</summary>
    public bool IsInFlight => Volatile.Read(ref _active) != 0;

    public void Start(AdUnitDelayed unit)
    {
        var generation = Interlocked.Increment(ref _generation);
        _isDisplayed = false;
        Volatile.Write(ref _active, generation);
        _unit = unit;
        if (unit._caller is not { } caller)
        {
            return;
        }

        // One watch for the unit's shows, started with the first: a routine per show was garbage on each show frame.
        StartWatch(caller);
    }

    /// <summary>Starts the unit's watch before its first show, so that show's frame makes nothing new.</summary>
    public void Prepare(AdUnitDelayed unit)
    {
        ArgumentNullException.ThrowIfNull(unit);
        if (unit._caller is { } caller && !caller.IsDestroyed && caller.SceneObject.ActiveInHierarchy)
        {
            StartWatch(caller);
        }
    }

    public void OnDisplayed() => _isDisplayed = true;

    /// <summary>
    /// The show has been answered (closed or failed). True for the one call that ended a show in flight;
    /// false when there was none, so a second answer to the same show is not acted on. Any thread.
    /// </summary>
    public bool TryEnd()
    {
        var active = Volatile.Read(ref _active);
        return active != 0 && Interlocked.CompareExchange(ref _active, 0, active) == active;
    }

    /// <summary>Stops watching without an answer (the unit goes away).</summary>
    public void Cancel() => TryEnd();

    private void StartWatch(AdNetworksManager caller)
    {
        if (_routine is not { IsDone: false } || _routineOwner != caller)
        {
            _routineOwner = caller;
            _routine = caller.StartCoroutine(Watch());
        }
    }

    private IEnumerator Watch()
    {
        var generation = 0;
        var timer = 0f;
        var viewGoneFor = 0f;
        var wasDisplayed = false;
        while (true)
        {
            var active = Volatile.Read(ref _active);
            if (active == 0)
            {
                // Between shows: looked at every frame, so a new show is watched from the frame it starts.
                generation = 0;
                yield return null;
                continue;
            }

            if (active != generation)
            {
                generation = active;
                timer = 0f;
                viewGoneFor = 0f;
                wasDisplayed = false;
            }

            if (_isDisplayed && !wasDisplayed)
            {
                wasDisplayed = true;
                timer = 0f;
            }

            // Once displayed, an advert whose own view is gone has ended: its close is only late or lost.
            viewGoneFor = wasDisplayed && !PlatformServices.AdMediation.IsFullScreenAdOnScreen ? viewGoneFor + TICK_SECONDS : 0f;
            var isViewGone = viewGoneFor >= CLOSE_AFTER_VIEW_GONE_LIMIT;
            if (isViewGone || timer >= (wasDisplayed ? CLOSE_LIMIT : DISPLAY_LIMIT))
            {
                var unit = _unit;
                generation = 0;
                if (Interlocked.CompareExchange(ref _active, 0, active) == active
                    && unit is not null && unit._caller is not null && unit.loadStatus == AdUnit.LoadStatus.showing)
                {
                    KitLogLine line = $"### [ADS]: {unit._unitName} {unit.name}: no {(wasDisplayed ? "close" : "display")} from the SDK{(isViewGone ? " though the advert is gone" : "")}, ending the show";
                    KitLog.Warning(ref line);
                    unit.OnShowStalled(wasDisplayed);
                }

                continue;
            }

            yield return _tick;
            timer += TICK_SECONDS;
        }
    }
}
