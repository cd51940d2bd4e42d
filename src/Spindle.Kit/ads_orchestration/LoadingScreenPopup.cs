using System.Collections;
using System.Globalization;
using Spindle.Engine;
using Spindle.Kit.Ads;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// The ad-break screen put up before a full-screen advert: covers the game, optionally freezes game time,
/// counts down for an ad break, waits up to four seconds for the unit to load and then tells the unit to
/// show or that it failed. A watchdog takes it down if it stays up too long. All timing is real time.
/// </summary>
public sealed class LoadingScreenPopup : Behaviour
{
#pragma warning disable IDE1006 // the kit's published name
    public const float _timeToShow = 4.0f;
#pragma warning restore IDE1006

    /// <summary>Countdown duration and starting count, each with an optional remote value.</summary>
    public sealed class AdsLoadingScreenTimings
    {
        public AdsLoadingScreenRemoteTiming _timeToShow = new();
        public AdsLoadingScreenRemoteTiming _startingCount = new();

        public float timeToShow => _timeToShow.timing;

        public int startingCount => (int)Math.Round(_startingCount.timing, MidpointRounding.ToEven);
    }

    private static LoadingScreenPopup? _instance;

    public AdsLoadingScreenTimings _timings = new();
    public bool isSetLegacy = true;
    public float _timeAdsBreakCounting = 2.5f;
    public int _adsBreakCountingTicks = 3;
    public SceneObject? _panel;
    public Text? _textCountdown;
    public SceneObject? _counterPanel;
    private AdsLoadingScreenTimings? _timingsCurrent;
    private AdUnit? _adUnit;
    private Action? _actionOnShow;
    private Action? _onFail;
    public bool isAdsBreak;
    private bool _isShowing;
    public float timer;
    public float timeEnabled;
    public bool _isTimeStop;
    private float _timescale = 1f;
    private Routine? _routine;

    static LoadingScreenPopup() => AppRunState.RegisterReset(static () => _instance = null);

    public static LoadingScreenPopup? instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                return Objects.FindFirstObjectOfType<LoadingScreenPopup>();
            }

            return _instance;
        }
    }

    public float timeAdsBreakCounting => isSetLegacy ? _timeAdsBreakCounting : Timings.timeToShow;

    public int _startingCount => isSetLegacy ? _adsBreakCountingTicks + 1 : Timings.startingCount;

    public bool isShowing => _isShowing;

    public bool State
    {
        get => _panel.IsAlive() && _panel.ActiveSelf;
        set
        {
            if (_panel.IsAlive())
            {
                _panel.SetActive(value);
            }

            if (value)
            {
                if (_isTimeStop)
                {
                    // Shown again while frozen: keep the scale saved by the first freeze.
                    if (Time.TimeScale > 0f)
                    {
                        _timescale = Time.TimeScale;
                    }

                    Time.TimeScale = 0f;
                }

                timeEnabled = Time.UnscaledTime;
            }
            else if (_isTimeStop)
            {
                // A frozen scale saved from an earlier freeze must not keep the game frozen for good.
                Time.TimeScale = _timescale > 0f ? _timescale : 1f;
            }
        }
    }

    public float TimeSinceShowed => Time.UnscaledTime - timeEnabled;

    private AdsLoadingScreenTimings Timings => _timingsCurrent ?? _timings;

    public void SetTimings(AdsLoadingScreenTimings? timings) => _timingsCurrent = timings;

    public void Show(AdUnit unit, Action? onShow, Action? onFail)
    {
        _adUnit = unit;
        _actionOnShow = onShow;
        _onFail = onFail;
        if (_isShowing && _routine is { IsDone: false })
        {
            timer = 0f;
            return;
        }

        var isCounting = isAdsBreak;
        var duration = isCounting ? timeAdsBreakCounting : 0.001f;
        if (_routine is { IsDone: false })
        {
            StopCoroutine(_routine);
        }

        _routine = StartCoroutine(ShowRoutine(duration, isCounting));
    }

    public void Hide()
    {
        if (_isShowing)
        {
            HideNow();
        }
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
            Objects.DontDestroyOnLoad(SceneObject);
        }
    }

    protected override void Update()
    {
        if (!_panel.IsAlive() || !_panel.ActiveSelf)
        {
            return;
        }

        if (TimeSinceShowed > MathF.Max(timeAdsBreakCounting, _timeToShow) + 0.2f)
        {
            // A show still waiting for its answer must get one, or its caller (a stopped match) waits forever.
            var onFail = _routine is { IsDone: false } ? _onFail : null;
            HideNow();
            if (onFail is not null)
            {
                Log.Info("###Spinner: FAIL Action!");
                onFail();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_isShowing)
        {
            HideNow();
        }

        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void HideNow()
    {
        Log.Info("##### HIDE");
        timer = 5f;
        _isShowing = false;
        _adUnit = null;
        _actionOnShow = null;
        _onFail = null;
        if (_routine is { IsDone: false })
        {
            StopCoroutine(_routine);
        }

        _routine = null;
        State = false;
    }

    private IEnumerator ShowRoutine(float duration, bool isCounting)
    {
        State = true;
        _isShowing = true;
        yield return null;

        timer = 0f;
        var startingCount = _startingCount;
        while (_isShowing && timer < duration)
        {
            if (isCounting && _textCountdown is not null)
            {
                var f = Math.Clamp(timer / duration, 0f, 1f);
                _textCountdown.Value = NumberText((int)MathF.Floor((startingCount + 1) * (1f - f)));
            }

            yield return null;
            timer += Time.UnscaledDeltaTime;
        }

        timer = 0f;
        while (_isShowing && timer < _timeToShow)
        {
            if (_adUnit is { loadStatus: AdUnit.LoadStatus.loaded })
            {
                Log.Info("###Spinner: Show Action!");
                var onShow = _actionOnShow;
                _routine = null;
                onShow?.Invoke();
                yield break;
            }

            yield return null;
            timer += Time.UnscaledDeltaTime;
        }

        if (_isShowing && timer >= _timeToShow)
        {
            Log.Info("###Spinner: FAIL Action!");
            var onFail = _onFail;
            _routine = null;
            onFail?.Invoke();
        }
    }

    private static string NumberText(int value) => value.ToString(CultureInfo.InvariantCulture);
}
