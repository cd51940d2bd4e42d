
namespace Spindle.Kit.Ads;

/// <summary>
/// An interstitial: refuses shows that come too soon after the last full-screen advert or the app's start,
/// hands each close back through a one-shot callback, and marks that an interstitial has been shown.
/// </summary>
public abstract class InterstitialAdUnit : AdUnitDelayed
{
    public IntervalsSettings intervals = new();
    private Action? _onClosedCurrent;
    private bool _isSkipTimeCheck;
    private Action? _closeOnMainThread;
    private Action? _markShown;

    public virtual void Show(Action? onClosed, bool isForced, bool isSkipTimerCheck)
    {
        Action? closeCallback;
        if (isSkipTimerCheck)
        {
            _isSkipTimeCheck = true;
            closeCallback = onClosed;
        }
        else
        {
            var isAllowed = IsShowAllowed();
            var markShown = _markShown ??= MarkShown;
            closeCallback = onClosed is null ? markShown : onClosed + markShown;
            _isSkipTimeCheck = false;
            if (!isAllowed)
            {
                Log("Showing NOT ALLOWED BY INTERVALS");
                return;
            }
        }

        if (string.IsNullOrEmpty(identifier))
        {
            Log("(default_identifier) intervals is OK - show default ads");
            if (_caller?.GetInterstitial("") is { } unit && unit != this)
            {
                unit.Show(closeCallback, isForced, true);
            }

            return;
        }

        _onClosedCurrent = closeCallback;
        base.Show(isForced);
    }

    public override void _OnAdsShowTrigger()
    {
        base._OnAdsShowTrigger();
        if (!_isSkipTimeCheck)
        {
            MarkShown();
        }
    }

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitType = AdUnitType.interstitial;
        base.Initialize(GDPRConsent, caller);
    }

    public override void Show() => Show(null, false, false);

    public void Show(Action? onClosed) => Show(onClosed, false, false);

    public override void Show(bool isForced) => Show(null, isForced, false);

    public float GetDelayCurrent() => intervals.intervals.DelayCurrent;

    /// <summary>The interval rule's verdict now, without its log lines (for the state readings).</summary>
    public IntervalVerdict PeekIntervalVerdict() => intervals.intervals.VerdictPeek;

    public bool IsShowAllowed() => intervals.intervals.Verdict.IsAllowed;

    public bool IsReady() => IsReadyToShow(AnsweringUnit()) && IsShowAllowed();

    /// <summary>The close arrives on the SDK's thread; everything it sets off runs on the main thread.</summary>
    public override void _OnClosed()
    {
        if (mainThreadDispatcher is not { } dispatcher)
        {
            return;
        }

        dispatcher.Enqueue(_closeOnMainThread ??= CloseOnMainThread);
    }

    private void MarkShown() => intervals.SetAdsShowed();

    private void CloseOnMainThread()
    {
        base._OnClosed();
        var callback = _onClosedCurrent;
        _onClosedCurrent = null;
        callback?.Invoke();
        Load();
    }
}
