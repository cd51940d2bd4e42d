/*
 * Queues answers with a due time on the unscaled clock and delivers them from Tick. After and
 * AfterAnswer append to _pending, Tick takes out what is due, and Answer moves a unit between the
 * loading and loaded sets before raising its event. The queue only moves while a driver ticks, so
 * the loads and the start-up call EnsureDriver before they queue anything.
 */
using Spindle.Engine;

namespace Spindle.Platform.Desktop.Ads;

// Answers that come later on the real clock, run by the driver each frame, and events raised so one failing handler spares the rest.
public sealed partial class TestAdNetwork
{
    internal void Tick()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = _engine.Clock.UnscaledTime;
        // Due entries run in the order they were queued, not by due time, and one that a handler
        // appends during the pass is still examined in it.
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now)
            {
                var answer = _pending[i];
                // Taken out before it runs, so an answer that throws is not repeated next frame; i
                // steps back because the next entry slides into this index.
                _pending.RemoveAt(i--);
                try
                {
                    Answer(answer);
                }
                catch (Exception ex)
                {
                    _engine.Log.Exception(ex);
                }
            }
        }
    }

    /// <summary>
    /// Called at clock time 12 with 0.5 seconds, the action runs in the first tick at or after
    /// 12.5.
    /// </summary>
    private void After(double seconds, Action action) => _pending.Add(new PendingAnswer(_engine.Clock.UnscaledTime + seconds, AnswerKind.Action, "", 0, action));

    // The answers to full-screen loads, the ones of every advert cycle, are kept as data rather than closures.
    private void AfterAnswer(double seconds, AnswerKind kind, string adUnitIdentifier, int code) =>
        _pending.Add(new PendingAnswer(_engine.Clock.UnscaledTime + seconds, kind, adUnitIdentifier, code, null));

    private void Answer(in PendingAnswer answer)
    {
        var id = answer.AdUnitIdentifier;
        switch (answer.Kind)
        {
            case AnswerKind.InterstitialLoaded:
                _loadingInterstitials.Remove(id);
                _loadedInterstitials.Add(id);
                EventRaiser.Raise(OnInterstitialLoadedEvent, id, _engine.Log);
                break;
            case AnswerKind.InterstitialLoadFailed:
                // Cleared before the event, since a handler that asks for a new load at once would
                // be turned away while the unit still counts as loading.
                _loadingInterstitials.Remove(id);
                RaiseFailure(OnInterstitialLoadFailedEvent, id, answer.Code);
                break;
            case AnswerKind.RewardedLoaded:
                _loadingRewarded.Remove(id);
                _loadedRewarded.Add(id);
                EventRaiser.Raise(OnRewardedAdLoadedEvent, id, _engine.Log);
                break;
            case AnswerKind.RewardedLoadFailed:
                _loadingRewarded.Remove(id);
                RaiseFailure(OnRewardedAdLoadFailedEvent, id, answer.Code);
                break;
            default:
                answer.Action?.Invoke();
                break;
        }
    }

    private enum AnswerKind
    {
        Action,
        InterstitialLoaded,
        InterstitialLoadFailed,
        RewardedLoaded,
        RewardedLoadFailed,
    }

    private readonly record struct PendingAnswer(double Due, AnswerKind Kind, string AdUnitIdentifier, int Code, Action? Action);

    private void EnsureDriver()
    {
        if (_driver.IsAlive())
        {
            return;
        }

        var host = new SceneObject("TestAdNetwork");
        // A scene load would otherwise destroy the driver and leave queued answers waiting until
        // the next EnsureDriver.
        Objects.DontDestroyOnLoad(host);
        _driver = host.AddComponent<TestAdNetworkDriver>();
        _driver.Network = this;
    }

    private void RaiseFailure(Action<string, int>? handlers, string adUnitIdentifier, int code) => Raise(handlers, adUnitIdentifier, code);

    private void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(first, second);
            }
            catch (Exception ex)
            {
                _engine.Log.Exception(ex);
            }
        }
    }
}
