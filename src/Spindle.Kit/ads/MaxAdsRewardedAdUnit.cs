/*
 * Runs one rewarded unit on the mediation SDK and tells the caller whether the reward was earned.
 * Show stores the caller's callback, _ShowAds starts a watched show, and a reward event sets
 * _isRewarded while that show is in flight. The show then ends by a close, a display failure or a
 * stall, and ShowGuard makes late or repeated events drop out. When adverts are not allowed, or no
 * unit can take the show, the caller is answered with false straight away.
 */
using Spindle.Kit.Platform;

namespace Spindle.Kit.Ads;

/// <summary>The rewarded unit on the ad-mediation SDK.</summary>
public class MaxAdsRewardedAdUnit : RewardedAdUnit
{
    private IAdMediationSdk? _sdk;
    private Action<string>? _onLoaded;
    private Action<string, int>? _onLoadFailed;
    private Action<string>? _onDisplayed;
    private Action<string, int>? _onDisplayFailed;
    private Action<string>? _onHidden;
    private Action<string>? _onClicked;
    private Action<string, MaxReward>? _onReward;
    private Action? _sendLoad;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitName = "rewarded";
        base.Initialize(GDPRConsent, caller);
        // Without an identifier no events are subscribed, and Show passes its calls on to the
        // default rewarded unit.
        if (string.IsNullOrEmpty(identifier))
        {
            Log("No identifier - skip");
            return;
        }

        _sdk = PlatformServices.AdMediation;
        // The SDK raises these events for any rewarded unit, so the handlers compare the
        // identifier before they act.
        _onLoaded = OnRewardedAdLoadedEvent;
        _onLoadFailed = OnRewardedAdLoadFailedEvent;
        _onDisplayed = OnRewardedAdDisplayedEvent;
        _onDisplayFailed = OnRewardedAdFailedToDisplayEvent;
        _onHidden = OnRewardedAdHiddenEvent;
        _onClicked = OnRewardedAdClickedEvent;
        _onReward = OnRewardedAdReceivedRewardEvent;
        _sdk.OnRewardedAdLoadedEvent += _onLoaded;
        _sdk.OnRewardedAdLoadFailedEvent += _onLoadFailed;
        _sdk.OnRewardedAdDisplayedEvent += _onDisplayed;
        _sdk.OnRewardedAdFailedToDisplayEvent += _onDisplayFailed;
        _sdk.OnRewardedAdHiddenEvent += _onHidden;
        _sdk.OnRewardedAdClickedEvent += _onClicked;
        _sdk.OnRewardedAdReceivedRewardEvent += _onReward;
    }

    public override void Load()
    {
        if (!TryGetLoadCaller(out var caller))
        {
            return;
        }

        PlatformServices.AdMediation.LoadRewardedAd(identifier);
        base.Load();
        caller.helper.ActionDelayedMaxDepends(_sendLoad ??= SendLoad);
    }

    public override void Show(Action<bool>? onRewardVideoWatched, bool isForced)
    {
        if (!(AdNetworksManager.instance?.IsAdsAllowed() ?? false))
        {
            Log("MaxRewarded NotAllowed");

            // The caller waits for an answer (a stopped match): it gets "not watched".
            onRewardVideoWatched?.Invoke(false);
            return;
        }

        if (string.IsNullOrEmpty(identifier))
        {
            Log("(default_identifier) intervals is OK - show default ads");
            // The comparison with this unit stops a default unit that has no identifier from
            // calling itself without end; the caller gets false instead.
            if (_caller?.GetRewardedVideo("") is { } unit && unit != this)
            {
                unit.Show(onRewardVideoWatched, isForced);
            }
            else
            {
                onRewardVideoWatched?.Invoke(false);
            }

            return;
        }

        // Stored before the show starts, because a show that fails at once answers through this
        // field.
        _onRewardVideoWatchedCurrent = onRewardVideoWatched;
        Show(isForced);
    }

    public override void Dispose()
    {
        // Comes before the handlers are removed, since after that no SDK event could end a show in
        // flight.
        ShowGuard.Cancel();
        base.Dispose();
        // Null when the unit had no identifier or was not initialized, and then there is nothing
        // to unsubscribe.
        if (_sdk is null)
        {
            return;
        }

        _sdk.OnRewardedAdLoadedEvent -= _onLoaded;
        _sdk.OnRewardedAdLoadFailedEvent -= _onLoadFailed;
        _sdk.OnRewardedAdDisplayedEvent -= _onDisplayed;
        _sdk.OnRewardedAdFailedToDisplayEvent -= _onDisplayFailed;
        _sdk.OnRewardedAdHiddenEvent -= _onHidden;
        _sdk.OnRewardedAdClickedEvent -= _onClicked;
        _sdk.OnRewardedAdReceivedRewardEvent -= _onReward;
    }

    protected override void _ShowAds()
    {
        // Asked again although Show has asked already: the answer may have changed since, and a
        // show started through Show(bool) alone does not pass that first check.
        if (!(AdNetworksManager.instance?.IsAdsAllowed() ?? false))
        {
            Log("MaxRewarded_ NotAllowed");

            // Nothing will close an advert that was never asked for: take the display-failure road.
            OnRewardedAdFailedToDisplay(0);
            return;
        }

        _OnAdsShowTrigger();
        _caller?.TriggerPauseForAds();
        // Must come before the SDK call: the display, reward, failure and close handlers ignore
        // events while no show is in flight.
        var placement = StartWatchedShow();
        PlatformServices.AdMediation.ShowRewardedAd(identifier, placement, null);
    }

    protected override void _AdsNotShowedHandler()
    {
        Log("Not showed! OnReward(false)");
        // Cleared first so that a flag left from an earlier show cannot turn this answer into
        // "watched".
        _isRewarded = false;
        InvokeAndClear();
    }

    /// <summary>
    /// Ends a show for which no closing event came. If it was displayed it is closed with
    /// _isRewarded left as it is; otherwise it goes down the same road as an SDK display failure.
    /// </summary>
    internal override void OnShowStalled(bool isDisplayed)
    {
        if (isDisplayed)
        {
            // Closed without a word: whatever reward arrived counts.
            _OnClosed();
        }
        else
        {
            OnRewardedAdFailedToDisplay(0);
        }
    }

    private void SendLoad()
    {
        // The helper may run this after Load has returned, so the caller is checked again.
        if (_caller is not null)
        {
            PlatformServices.AdMediation.LoadRewardedAd(identifier);
        }
    }

    private void OnRewardedAdLoadedEvent(string id)
    {
        if (!AdIdentifiers.Match(id, identifier))
        {
            return;
        }

        Log("OnRewardedAdLoadedEvent");
        OnLoaded();
    }

    private void OnRewardedAdLoadFailedEvent(string id, int errorCode)
    {
        if (!AdIdentifiers.Match(id, identifier))
        {
            return;
        }

        Log("OnRewardedAdLoadFailedEvent");
        OnLoadingFailed();
    }

    private void OnRewardedAdDisplayedEvent(string id)
    {
        if (!AdIdentifiers.Match(id, identifier))
        {
            return;
        }

        Log("OnRewardedAdDisplayedEvent");
        // A display reported after the show has ended must not touch the counters or clear the
        // reward flag.
        if (!ShowGuard.IsInFlight)
        {
            Log("display for a show already ended - ignored");
            return;
        }

        ShowGuard.OnDisplayed();
        // Counts displays, whether or not a reward follows.
        counterReward++;
        counterRewardTotal = counterRewardTotal + 1;
        // Each show starts unrewarded; the reward event has to come after this one to count.
        _isRewarded = false;
    }

    private void OnRewardedAdFailedToDisplayEvent(string id, int errorCode)
    {
        if (!AdIdentifiers.Match(id, identifier))
        {
            return;
        }

        // Only the event that really ends the show goes on, so the caller is not answered a second
        // time for one show.
        if (!ShowGuard.TryEnd())
        {
            Log("display failure for a show already ended - ignored");
            return;
        }

        OnRewardedAdFailedToDisplay(errorCode);
    }

    /// <summary>
    /// The common end for a show that did not display, reached from the SDK's event, a refused show
    /// or a stall. The error code is only logged.
    /// </summary>
    private void OnRewardedAdFailedToDisplay(int errorCode)
    {
        // The refused and stalled roads arrive without having called TryEnd, so the watch is
        // cancelled here for them.
        ShowGuard.Cancel();
        Log($"OnRewardedAdFailedToDisplayEvent code: {errorCode}");
        OnShowFailed();
        // Exactly one answer goes out: through the error callback if there is one, otherwise as
        // "not watched" through the reward callback.
        if (_onError is not null)
        {
            Log("ErrorCallback - EXIST.");
            _OnError();
        }
        else
        {
            Log("NO ErrorCallback - Invoke&Clear");
            _isRewarded = false;
            InvokeAndClear();
        }
    }

    private void OnRewardedAdHiddenEvent(string id)
    {
        if (!AdIdentifiers.Match(id, identifier))
        {
            return;
        }

        // Ending the show here also shuts out rewards that come later. The order display, reward,
        // close counts as watched; display, close, reward does not.
        if (!ShowGuard.TryEnd())
        {
            Log("close for a show already ended - ignored");
            return;
        }

        Log("OnRewardedAdHiddenEvent");
        // The caller gets its answer before the close steps run, while _isRewarded still belongs
        // to this show.
        InvokeAndClear();
        _OnClosed();
    }

    // Only this unit's clicks count; a click on another rewarded unit is not this unit's.
    private void OnRewardedAdClickedEvent(string id)
    {
        if (AdIdentifiers.Match(id, identifier))
        {
            CountClick();
        }
    }

    private void OnRewardedAdReceivedRewardEvent(string id, MaxReward reward)
    {
        // Worked out before the log line so that rewards meant for other units are logged too,
        // with both identifiers redacted.
        var isMatching = AdIdentifiers.Match(id, identifier);
        Log($"Rewarded {AdIdentifiers.Redacted(id)}  {AdIdentifiers.Redacted(identifier)} {(isMatching ? "True" : "False")}");
        // A reward for a show already ended would count toward the next show of this unit.
        if (isMatching && ShowGuard.IsInFlight)
        {
            _isRewarded = true;
        }
    }
}
