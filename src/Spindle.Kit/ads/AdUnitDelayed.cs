using Spindle.Kit.AdsOrchestration;

namespace Spindle.Kit.Ads;

/// <summary>
/// A full-screen unit: shows its advert through the ad-break screen when that screen exists, so a short
/// countdown comes first, and stamps each close for the show intervals.
/// </summary>
public abstract class AdUnitDelayed : AdUnit
{
    public bool _isShowAdsBreakPopup;
    public bool _isAdsBreakCustomTimings;
    public LoadingScreenPopup.AdsLoadingScreenTimings _adsBreakTimings = new();

    public bool isShowAdBreakPopup => _isShowAdsBreakPopup;

    public LoadingScreenPopup.AdsLoadingScreenTimings? adsBreakingTimingsCurrent => _isAdsBreakCustomTimings ? _adsBreakTimings : null;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        base.Initialize(GDPRConsent, caller);
        // What the first show would make on its frames is made now: the spinner's answers and the show's watch.
        _onSpinnerShow ??= OnSpinnerShow;
        _onSpinnerFail ??= OnSpinnerFail;
        ShowGuard.Prepare(this);
    }

    public override void Show(bool isForced)
    {
        var screen = LoadingScreenPopup.instance;
        if (screen is null)
        {
            base.Show(isForced);
            return;
        }

        if (_caller is null)
        {
            return;
        }

        if (!isForced && !IsReadyToShow(AnsweringUnit()))
        {
            Log("Can't show with spinner (not loaded)");
            _AdsNotShowedHandler();
            return;
        }

        Log("Show with spinner...");
        OwnAdBreakScreen(screen.Show(this, _onSpinnerShow ??= OnSpinnerShow, _onSpinnerFail ??= OnSpinnerFail));
    }

    public override void _OnClosed()
    {
        Log("_Closed! (add cooldown) HideSpinner");
        HideOwnAdBreakScreen();
        AdsIntervals.OnAdsWatch();
        base._OnClosed();
    }

    /// <summary>The SDK sent neither the display nor, once displayed, the close in time (see <see cref="ShowGuard"/>).</summary>
    internal abstract void OnShowStalled(bool isDisplayed);

    /// <summary>Watches the SDK's display and close for the advert being shown.</summary>
    private protected ShowGuard ShowGuard => _showGuard ??= new ShowGuard();

    private ShowGuard? _showGuard;
    private Action? _onSpinnerShow;
    private Action? _onSpinnerFail;

    /// <summary>The manager to load through, or false when there is none or loading must wait (a retry is set).</summary>
    private protected bool TryGetLoadCaller([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out AdNetworksManager? caller)
    {
        caller = _caller;
        if (caller is null)
        {
            return false;
        }

        if (!isCanLoad)
        {
            RetryLoadAfter();
            return false;
        }

        return true;
    }

    /// <summary>Picks the placement for the show the SDK is asked for now, and starts watching that show.</summary>
    private protected string StartWatchedShow()
    {
        var placement = Placements.Get();
        Log($"Show with placements: {placement}");
        ShowGuard.Start(this);
        return placement;
    }

    private void OnSpinnerShow()
    {
        Log("SHOW AFTER spinner");
        loadStatus = LoadStatus.showing;
        _ShowAds();
    }

    private void OnSpinnerFail()
    {
        Log("Can't show AFTER spinner");
        _AdsNotShowedHandler();
    }
}
