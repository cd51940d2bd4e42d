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

    // Tickets are unique across screens, so a stale one never matches a later screen's show.
    private static int _lastTicket;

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
    private Routine? _shows;
    private bool _isWaiting;
    private int _showGeneration;
    private long _showFrame;
    private float _duration;
    private bool _isCounting;
    private int _ticket;
    private float? _watchdogSeconds;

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

    private float WatchdogSecondsNow => MathF.Max(timeAdsBreakCounting, _timeToShow) + 0.2f;

    public void SetTimings(AdsLoadingScreenTimings? timings) => _timingsCurrent = timings;

    /// <summary>
    /// Starts or restarts a show for <paramref name="unit"/> and gives its ticket: the screen, and the game
    /// time it froze, belong to that show until it ends, and only <see cref="Hide(int)"/> with the ticket
    /// of the show now up takes them down. A show of another unit that was still waiting is answered
    /// with its fail callback, so its caller never waits for an answer that cannot come.
    /// </summary>
    public int Show(AdUnit unit, Action? onShow, Action? onFail)
    {
        var isWaiting = _isShowing && _isWaiting;
        var superseded = isWaiting && _adUnit != unit ? _onFail : null;
        if (!isWaiting || superseded is not null)
        {
            _ticket = ++_lastTicket;
        }

        _adUnit = unit;
        _actionOnShow = onShow;
        _onFail = onFail;
        _watchdogSeconds = WatchdogSecondsNow;
        if (isWaiting)
        {
            timer = 0f;
            if (superseded is not null)
            {
                // A new show of its own: its watchdog counts from now.
                timeEnabled = Time.UnscaledTime;
                Log.Info("###Spinner: FAIL Action! (another show took the screen)");
                superseded();
            }

            return _ticket;
        }

        var isCounting = isAdsBreak;
        var duration = isCounting ? timeAdsBreakCounting : 0.001f;
        if (_shows is not { IsDone: false })
        {
            _shows = StartCoroutine(RunShows());
            if (_shows.IsDone)
            {
                // Inactive: no routine runs here, so no show either (the engine has said why).
                return _ticket;
            }
        }

        _showGeneration++;
        _duration = duration;
        _isCounting = isCounting;
        _showFrame = Time.FrameCount;
        State = true;
        _isShowing = true;
        _isWaiting = true;
        return _ticket;
    }

    /// <summary>Ends the show that is up, whoever it belongs to.</summary>
    public void Hide()
    {
        if (_isShowing)
        {
            HideNow();
        }
    }

    /// <summary>Ends the show with this ticket if it is still the one up; another show's screen stays.</summary>
    public void Hide(int ticket)
    {
        if (!_isShowing)
        {
            return;
        }

        if (ticket != _ticket)
        {
            Log.Info("##### HIDE skipped: the screen is another show's");
            return;
        }

        HideNow();
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
            Objects.DontDestroyOnLoad(SceneObject);
        }
    }

    protected override void Start()
    {
        // The shows' routine runs from the start: started by the first show, it was garbage on that frame.
        // Only the screen that shows does so; copies a later scene builds are never shown.
        if (_instance == this && _shows is not { IsDone: false })
        {
            _shows = StartCoroutine(RunShows());
        }
    }

    protected override void Update()
    {
        if (!_panel.IsAlive() || !_panel.ActiveSelf)
        {
            return;
        }

        // The limit of the show that is up: timings set for a later request do not cut it short.
        if (TimeSinceShowed > (_watchdogSeconds ?? WatchdogSecondsNow))
        {
            // A show still waiting for its answer must get one, or its caller (a stopped match) waits forever.
            var onFail = _isWaiting ? _onFail : null;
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
        _isWaiting = false;
        _showGeneration++;
        _watchdogSeconds = null;
        State = false;
    }

    // One routine runs every show the screen puts up, started with the first: a routine per show was
    // garbage on each show's frame. A show ended or replaced is left at the routine's next step.
    private IEnumerator RunShows()
    {
        while (true)
        {
            // A show starts counting the frame after it was asked for, as a routine started for it would.
            if (!_isWaiting || Time.FrameCount <= _showFrame)
            {
                yield return null;
                continue;
            }

            var generation = _showGeneration;
            var duration = _duration;
            var isCounting = _isCounting;
            var isCurrent = true;
            timer = 0f;
            var startingCount = _startingCount;
            while (_isShowing && timer < duration)
            {
                if (isCounting && _textCountdown is not null)
                {
                    var f = Math.Clamp(timer / duration, 0f, 1f);
                    ShowCount(_textCountdown, (int)MathF.Floor((startingCount + 1) * (1f - f)));
                }

                yield return null;
                if (!IsWaitingFor(generation))
                {
                    isCurrent = false;
                    break;
                }

                timer += Time.UnscaledDeltaTime;
            }

            if (!isCurrent)
            {
                continue;
            }

            timer = 0f;
            while (_isShowing && timer < _timeToShow)
            {
                if (_adUnit is { loadStatus: AdUnit.LoadStatus.loaded })
                {
                    Log.Info("###Spinner: Show Action!");
                    var onShow = _actionOnShow;
                    _isWaiting = false;
                    onShow?.Invoke();
                    isCurrent = false;
                    break;
                }

                yield return null;
                if (!IsWaitingFor(generation))
                {
                    isCurrent = false;
                    break;
                }

                timer += Time.UnscaledDeltaTime;
            }

            if (!isCurrent)
            {
                continue;
            }

            _isWaiting = false;
            if (_isShowing && timer >= _timeToShow)
            {
                Log.Info("###Spinner: FAIL Action!");
                _onFail?.Invoke();
            }
        }
    }

    private bool IsWaitingFor(int generation) => _isWaiting && generation == _showGeneration;

    // Written as characters: the count changes every second of every ad break, and a string per change is garbage.
    private static void ShowCount(Text text, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out var length, default, CultureInfo.InvariantCulture);
        text.SetChars(digits[..length]);
    }
}
