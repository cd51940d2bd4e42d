/*
 * Takes one interstitial unit through loading, showing and closing on the mediation SDK. _ShowAds
 * starts a watched show before asking the SDK, and the show then ends as a close or as a failure.
 * ShowGuard decides which event ends it: the hidden and display-failure handlers go on only when
 * TryEnd succeeds, and later ones are logged and dropped. A close goes through _OnClosed to the
 * main thread, where the caller's callback runs and the next load starts.
 */
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Kit.Ads;

/// <summary>The interstitial unit on the ad-mediation SDK.</summary>
public class MaxAdsInterstitialAdUnit : InterstitialAdUnit
{
    public float tstamp;
    private IAdMediationSdk? _sdk;
    private Action<MaxSdkConfiguration>? _onSdkInitialized;
    private Action<string>? _onLoaded;
    private Action<string, int>? _onLoadFailed;
    private Action<string, int>? _onDisplayFailed;
    private Action<string>? _onDisplayed;
    private Action<string>? _onClicked;
    private Action<string>? _onHidden;
    private Action? _sendLoad;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitName = "interstitial";
        base.Initialize(GDPRConsent, caller);
        // A unit without an identifier subscribes to nothing; the base class passes its shows on
        // to the default interstitial.
        if (string.IsNullOrEmpty(identifier))
        {
            return;
        }

        _sdk = PlatformServices.AdMediation;
        // Loading is asked for once the SDK reports that it is initialized.
        _onSdkInitialized = _ => Load();
        // Events of other interstitials arrive here too, so the handlers match the identifier
        // first. The fields keep the instances that Dispose has to remove.
        _onLoaded = id => { if (AdIdentifiers.Match(id, identifier)) OnLoaded(); };
        _onLoadFailed = (id, _) => { if (AdIdentifiers.Match(id, identifier)) OnLoadingFailed(); };
        _onDisplayFailed = (id, _) => { if (AdIdentifiers.Match(id, identifier)) OnDisplayFailed(); };
        _onDisplayed = id => { if (AdIdentifiers.Match(id, identifier)) ShowGuard.OnDisplayed(); };
        _onClicked = id => { if (AdIdentifiers.Match(id, identifier)) CountClick(); };
        _onHidden = id => { if (AdIdentifiers.Match(id, identifier)) OnHidden(); };
        _sdk.OnSdkInitializedEvent += _onSdkInitialized;
        _sdk.OnInterstitialLoadedEvent += _onLoaded;
        _sdk.OnInterstitialLoadFailedEvent += _onLoadFailed;
        _sdk.OnInterstitialAdFailedToDisplayEvent += _onDisplayFailed;
        _sdk.OnInterstitialDisplayedEvent += _onDisplayed;
        _sdk.OnInterstitialClickedEvent += _onClicked;
        _sdk.OnInterstitialHiddenEvent += _onHidden;
    }

    public override void Load()
    {
        if (!TryGetLoadCaller(out var caller))
        {
            return;
        }

        base.Load();
        Log("LOAD Inter max");
        caller.helper.ActionDelayedMaxDepends(_sendLoad ??= SendLoad);
    }

    public override void Dispose()
    {
        // Once the handlers below are removed, no close or failure event can end a show in flight,
        // so its watch is cancelled here.
        ShowGuard.Cancel();
        if (_sdk is not null)
        {
            _sdk.OnSdkInitializedEvent -= _onSdkInitialized;
            _sdk.OnInterstitialLoadedEvent -= _onLoaded;
            _sdk.OnInterstitialLoadFailedEvent -= _onLoadFailed;
            _sdk.OnInterstitialAdFailedToDisplayEvent -= _onDisplayFailed;
            _sdk.OnInterstitialDisplayedEvent -= _onDisplayed;
            _sdk.OnInterstitialClickedEvent -= _onClicked;
            _sdk.OnInterstitialHiddenEvent -= _onHidden;
        }

        base.Dispose();
    }

    protected override void _ShowAds()
    {
        // A missing manager counts as not allowed.
        if (!(AdNetworksManager.instance?.IsAdsAllowed() ?? false))
        {
            Log("MaxInter NotAllowed");

            // Nothing will close an advert that was never asked for: take the display-failure road.
            OnShowFailed();
            _AdsNotShowedHandler();
            return;
        }

        // For a show that went through the interval check, this already marks an interstitial as
        // shown, before the SDK has answered. From then on the normal delay applies, not the first
        // one.
        _OnAdsShowTrigger();
        _caller?.TriggerPauseForAds();
        // OnHidden logs the time since this moment: shown at 100 and hidden at 130 gives a delay
        // of 30.
        tstamp = GameTimeNow;
        // Must come before the SDK call, because an early failure or close would find no show to
        // end and be ignored.
        var placement = StartWatchedShow();
        PlatformServices.AdMediation.ShowInterstitial(identifier, placement, null);
    }

    protected override void _AdsNotShowedHandler() => Log("not showed!");

    /// <summary>
    /// A stalled show that was displayed counts as closed, so the caller's callback still runs and
    /// a new load starts. One that was not displayed takes the failure road.
    /// </summary>
    internal override void OnShowStalled(bool isDisplayed)
    {
        if (isDisplayed)
        {
            _OnClosed();
        }
        else
        {
            OnShowFailed();
        }
    }

    private void SendLoad()
    {
        // The helper may run this after Load has returned, so the caller is checked again.
        if (_caller is not null)
        {
            PlatformServices.AdMediation.LoadInterstitial(identifier);
        }
    }

    private void OnDisplayFailed()
    {
        if (!ShowGuard.TryEnd())
        {
            Log("display failure for a show already ended - ignored");
            return;
        }

        OnShowFailed();
    }

    // Comes on the SDK's worker thread: only the log line and the hand-over to the main thread happen here.
    private void OnHidden()
    {
        if (!ShowGuard.TryEnd())
        {
            Log("close for a show already ended - ignored");
            return;
        }

        var now = Time.GameTime;
        Log($"@@@ HIDDEN ADS AT {now} DELAY {now - tstamp}");
        tstamp = now;
        // Only queues the close; the callback and the next load run later on the main thread.
        _OnClosed();
    }
}
