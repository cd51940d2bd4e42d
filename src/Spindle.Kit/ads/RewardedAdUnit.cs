/*
 * Carries one reward result from a show to its listeners. Show with a callback stores it, then
 * clears the earned flag and starts the show through the base class. On close, InvokeAndClear
 * passes the flag to the callback and then to the standing event, while _OnError drops the pending
 * result and runs the error callback instead. Both take the callback out of its field before
 * calling it, so a handler may set up the next show.
 */
using Spindle.Engine;

namespace Spindle.Kit.Ads;

/// <summary>
/// A rewarded video: tracks whether the reward was earned and delivers the result once per show to a
/// one-shot callback and to a standing event, with an optional error callback for display failures.
/// </summary>
public abstract class RewardedAdUnit : AdUnitDelayed
{
    protected Action<bool>? _onRewardVideoWatchedCurrent;
    public bool _isRewarded;
    public int counterReward;
    protected Action? _onError;

    public event Action<bool>? OnRewardVideoWatched;

    /// <summary>
    /// Kept in Prefs under a key of this unit and read anew on each get, with 0 when nothing is
    /// stored; counterReward lives only in the object.
    /// </summary>
    public int counterRewardTotal
    {
        get => Prefs.GetInt(GetAdUnitPrefsIdentifier("rew"), 0);
        set
        {
            Prefs.SetInt(GetAdUnitPrefsIdentifier("rew"), value);
            Log($"rew++  {counterReward}");
        }
    }

    public bool IsHasOnErrorCallback => _onError is not null;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitType = AdUnitType.rewarded_video;
        base.Initialize(GDPRConsent, caller);
    }

    public virtual void Show(Action<bool>? onRewardVideoWatched, bool isForced)
    {
        // Stored before the show starts, so an answer that arrives during the call already finds
        // it.
        _onRewardVideoWatchedCurrent = onRewardVideoWatched;
        Show(isForced);
    }

    public override void Show() => base.Show(true);

    /// <summary>A rewarded show always waits for its advert, whatever it is asked.</summary>
    public override void Show(bool isForced)
    {
        _isRewarded = false;
        base.Show(true);
    }

    public override void _OnClosed()
    {
        InvokeAndClear();
        base._OnClosed();
    }

    public void InvokeAndClear(bool isReward)
    {
        _isRewarded = isReward;
        InvokeAndClear();
    }

    public void InvokeAndClear()
    {
        Log(_isRewarded ? "!! InvokeAndClear  True" : "!! InvokeAndClear  False");
        // Local copies, because the callback may start another show, which overwrites both fields;
        // the event below must still get this show's result.
        var isRewarded = _isRewarded;
        var callback = _onRewardVideoWatchedCurrent;
        _onRewardVideoWatchedCurrent = null;
        if (callback is not null)
        {
            Log("INVOKE ");
            callback(isRewarded);
        }

        EventRaiser.Raise(OnRewardVideoWatched, isRewarded, GameEngine.Current.Log);
        _isRewarded = false;
    }

    /// <summary>
    /// The callback stays set until _OnError uses it up or another call replaces it; null removes
    /// it.
    /// </summary>
    public void SetOnErrorCallback(Action? onError) => _onError = onError;

    public void _OnError()
    {
        var onError = _onError;
        _isRewarded = false;
        _onRewardVideoWatchedCurrent = null;
        _onError = null;
        onError?.Invoke();
    }

    /// <summary>
    /// Resets one counter per call: true zeroes the stored total and leaves counterReward, false
    /// does the opposite.
    /// </summary>
    public override void CountersReset(bool isTotal)
    {
        base.CountersReset(isTotal);
        if (isTotal)
        {
            counterRewardTotal = 0;
        }
        else
        {
            counterReward = 0;
        }
    }
}
