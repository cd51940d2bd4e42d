/*
 * Counts game events and decides when to start the in-app review. Start registers the remote
 * defaults, sets the first allowed time and subscribes to the remote values, whose first arrival
 * recomputes that time. ShowReviewCheck is the gate: it tests the stored rated mark, the user's
 * share, the time and the event count, then calls ShowReviewNow at once or after a delay.
 * ShowReviewNow stores the mark and hands over to InappReviewsController. The mark, the share and
 * optionally the counter live in the preference store, while the next allowed time is lost with
 * the object.
 */
using System.Collections;
using System.Globalization;
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Engagement;

/// <summary>
/// Decides when the store's review flow is offered: enough events, strictly after the next-show time,
/// and a per-user share within the remote percentage. Offered at most once per install; the user counts
/// as rated the moment the flow is launched.
/// </summary>
public sealed class RateUsPopupController : SingletonMono<RateUsPopupController>
{
    public const string FB_USER_SHOW_PERCENTAGE = "rate_review_show_percentage";
    public const string FB_SHOW_AFTER_EVENTS_COUNTED = "rate_review_matches_required";
    public const string FB_SHOW_AFTER_TIME_SECONDS = "rate_review_delay";
    public const string USER_RATEUS_POPUP_PERCENT_KEY = "RATE_US_PERCENT";

    private const string KEY_EVENTS_COUNTER = "RateUsEventsCounter";
    private const string KEY_ALREADY_RATED = "rateReview_alreadyRated";
    private const string _MSG_HEADER = "### [RateUsPopup]: ";
    private const float START_CHECK_DELAY = 2f;

    /// <summary>
    /// Real time, so a paused or slowed game does not hold the check back.
    /// </summary>
    private static readonly WaitForSecondsRealtime _startCheckWait = new(START_CHECK_DELAY);

    // Once per process (a new engine is a new process).
    private static bool _isTriggeredOnStart;

    private int _showAfterEventCounted;
    private int _secondsToNextShowing = 90;
    private bool _isSaveEventCountingBetweenSessions;
    private bool _isTriggerOnStart;
    private bool _isDebug = true;
    /// <summary>
    /// With saving on, this is only the last value read or written, since the getter reloads it
    /// from the preference store; with saving off, it is the count itself.
    /// </summary>
    private int _eventsCounter;
    /// <summary>
    /// Base from which OnFbaseUpdated recomputes the next allowed time.
    /// </summary>
    private DateTime _timeStart;
    private bool _isLog = true;
    /// <summary>
    /// The instance actually subscribed to, kept so that OnDestroy can unsubscribe without going
    /// through Remote, which throws when there is no instance. Null before Start and after the
    /// first update.
    /// </summary>
    private FirebaseRemoteConfigController? _subscribedRemote;

    static RateUsPopupController() => AppRunState.RegisterReset(static () => _isTriggeredOnStart = false);

    /// <summary>Raised just before the review flow is launched.</summary>
    public event Action? onDialogShow;

    /// <summary>The prompt may appear only strictly after this moment (UTC).</summary>
    public DateTime nextTimeShow { get; private set; }

    /// <summary>Scene setting: default of the required event count.</summary>
    public int showAfterEventCounted
    {
        get => _showAfterEventCounted;
        set => _showAfterEventCounted = value;
    }

    /// <summary>Scene setting: default delay in seconds after start and after a prompt.</summary>
    public int secondsToNextShowing
    {
        get => _secondsToNextShowing;
        set => _secondsToNextShowing = value;
    }

    /// <summary>Scene setting: keep the counter in the preference store across runs.</summary>
    public bool isSaveEventCountingBetweenSessions
    {
        get => _isSaveEventCountingBetweenSessions;
        set => _isSaveEventCountingBetweenSessions = value;
    }

    /// <summary>Scene setting: run one check shortly after start.</summary>
    public bool isTriggerOnStart
    {
        get => _isTriggerOnStart;
        set => _isTriggerOnStart = value;
    }

    /// <summary>Scene setting: a user without a stored share gets share 0 and nothing is stored.</summary>
    public bool isDebug
    {
        get => _isDebug;
        set => _isDebug = value;
    }

    public bool isLog
    {
        get => _isLog;
        set => _isLog = value;
    }

    public int EventsCounter
    {
        get
        {
            if (_isSaveEventCountingBetweenSessions)
            {
                _eventsCounter = Prefs.GetInt(KEY_EVENTS_COUNTER, 0);
            }

            return _eventsCounter;
        }
        set
        {
            Log($"Set {value} events");
            _eventsCounter = value;
            if (_isSaveEventCountingBetweenSessions)
            {
                Prefs.SetInt(KEY_EVENTS_COUNTER, value);
            }
        }
    }

    /// <summary>
    /// Throws instead of giving null, so callers need no check, but Start and the review rules can
    /// run only while the remote front exists.
    /// </summary>
    private static FirebaseRemoteConfigController Remote =>
        FirebaseRemoteConfigController.instance
        ?? throw new InvalidOperationException("The remote configuration front is not available in this frame.");

    public void AddEventCounter()
    {
        var counted = EventsCounter + 1;
        // Writes the field and the store directly, so an added event logs its own line and not the
        // setter's as well.
        _eventsCounter = counted;
        if (_isSaveEventCountingBetweenSessions)
        {
            Prefs.SetInt(KEY_EVENTS_COUNTER, counted);
        }

        Log($"counted {counted} events");
    }

    /// <summary>Counts an event when asked, then offers the review if every rule passes.</summary>
    public void ShowReviewCheck(bool isAddEvent, float delay)
    {
        // Counting comes before the rated test, so events add up even for a user who has already
        // rated.
        if (isAddEvent)
        {
            AddEventCounter();
        }

        if (Prefs.GetInt(KEY_ALREADY_RATED, 0) == 1)
        {
            Log("Already rated");
            return;
        }

        // The first pass may draw and store the user's share; later passes read it back, so the
        // logged and the tested results rest on the same share.
        var isEnabled = IsEnabledByExperiment();
        var isReady = IsDialogReady();
        Log(isEnabled ? (isReady ? "True True" : "True False") : (isReady ? "False True" : "False False"));
        if (!IsEnabledByExperiment() || !IsDialogReady())
        {
            return;
        }

        // A delay of practically zero runs in this same call. ShowReviewNow checks no rule itself,
        // so the tests above are the ones that count.
        if (delay <= 0.0001f)
        {
            ShowReviewNow();
        }
        else
        {
            Coroutines.ActionDelayed(ShowReviewNow, delay);
        }
    }

    /// <summary>Offers the review at once, without any rule.</summary>
    public void ShowReviewNow()
    {
        onDialogShow?.Invoke();
        ResetNextShowTime();
        // Marked before the launch because InappReviewsController.Show reports nothing back. From
        // here on ShowReviewCheck stops at the rated test, whatever becomes of the review flow.
        Prefs.SetInt(KEY_ALREADY_RATED, 1);
        // Rated is for good: a crash before the next save must not offer the review again.
        Prefs.Save();
        Log("Show Review");
        InappReviewsController.Show();
    }

    protected override void Start()
    {
        _timeStart = Time.UtcNow;
        Log(" Set Fbase Dafaults...");
        var remote = Remote;
        // The defaults go in before ResetNextShowTime reads the delay, because RemoteDelay's own
        // fallback is 0, which would allow a prompt almost at once. Numbers are written in the
        // invariant culture so that the text does not depend on the device's language.
        remote.AddDefault(FB_USER_SHOW_PERCENTAGE, "100");
        remote.AddDefault(FB_SHOW_AFTER_EVENTS_COUNTED, _showAfterEventCounted.ToString(CultureInfo.InvariantCulture));
        remote.AddDefault(FB_SHOW_AFTER_TIME_SECONDS, _secondsToNextShowing.ToString(CultureInfo.InvariantCulture));
        ResetNextShowTime();
        remote.onUpdated += OnFbaseUpdated;
        _subscribedRemote = remote;
        _timeStart = Time.UtcNow;

        if (_isTriggerOnStart && !_isTriggeredOnStart)
        {
            // Set before the wait begins, so a second controller started in the same process does
            // not run the check again.
            _isTriggeredOnStart = true;
            StartCoroutine(StartCheck());
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribedRemote is not null)
        {
            _subscribedRemote.onUpdated -= OnFbaseUpdated;
        }

        base.OnDestroy();
    }

    private IEnumerator StartCheck()
    {
        Log("Trigger OnStart after 3s...");
        yield return _startCheckWait;
        Log("Trigger OnStart now.");
        // The check counts as an event itself: with a counter of 0 and one event required, this
        // call alone meets the event rule.
        ShowReviewCheck(true, 0);
    }

    private void ResetNextShowTime()
    {
        nextTimeShow = Time.UtcNow.AddSeconds(RemoteDelay());
        Log("Next show allowed at: " + Format(nextTimeShow));
    }

    private void OnFbaseUpdated()
    {
        Log("OnFbaseUpdated");
        // Listens for the first update only; clearing the field also tells OnDestroy that nothing
        // is left to undo.
        if (_subscribedRemote is not null)
        {
            _subscribedRemote.onUpdated -= OnFbaseUpdated;
            _subscribedRemote = null;
        }

        var delay = RemoteDelay();
        // Measured from the start, so time spent waiting for the values counts: a start at
        // 12:00:00, values at 12:00:10 and a delay of 60 give 12:01:00, not 12:01:10.
        // ResetNextShowTime, by contrast, counts from the moment it is called.
        nextTimeShow = _timeStart.AddSeconds(delay);
        Log("Set NextTimeShow " + Format(nextTimeShow) + " |  delay " + delay.ToString(CultureInfo.InvariantCulture));
    }

    private int RemoteDelay() => Remote.GetValue(FB_SHOW_AFTER_TIME_SECONDS, 0);

    /// <summary>
    /// A stored share wins even in debug mode, so a user stays on the same side of a given
    /// percentage from run to run.
    /// </summary>
    private int UserShare()
    {
        if (Prefs.HasKey(USER_RATEUS_POPUP_PERCENT_KEY))
        {
            return Prefs.GetInt(USER_RATEUS_POPUP_PERCENT_KEY, 0);
        }

        if (_isDebug)
        {
            // Share 0 passes at any percentage from 0 up, and as it is not stored, a real share
            // can still be drawn once debug is off.
            return 0;
        }

        var share = GameRandom.Range(1, 100);
        Prefs.SetInt(USER_RATEUS_POPUP_PERCENT_KEY, share);
        Log($"User RateUs percent is {share}");
        return share;
    }

    private bool IsEnabledByExperiment()
    {
        var percent = Remote.GetValue(FB_USER_SHOW_PERCENTAGE, 0);
        Log($"firebase percent is {percent}");
        // A remote 30 lets a share of 30 through and stops 31. Raising the percentage keeps the
        // users already let in, since stored shares do not change.
        return percent >= UserShare();
    }

    private bool IsDialogReady()
    {
        var now = Time.UtcNow;
        var required = Remote.GetValue(FB_SHOW_AFTER_EVENTS_COUNTED, 0);
        var counter = EventsCounter;
        var isTimeOk = now > nextTimeShow;
        // Both rules must hold: with 3 events required a counter of 3 is enough, but a time equal
        // to nextTimeShow is not.
        if (isTimeOk && counter >= required)
        {
            Log($"Dialog ready! ({counter}/{required}");
            return true;
        }

        Log($"Dialog not ready. Time: {(isTimeOk ? "True" : "False")} (now: {now} next show: {nextTimeShow}delay {RemoteDelay()}  events: {counter}/{_showAfterEventCounted}");
        return false;
    }

    private void Log(string message)
    {
        if (_isLog)
        {
            KitLog.Info(_MSG_HEADER, message);
        }
    }

    private void Log(ref KitLogLine message)
    {
        if (_isLog)
        {
            KitLog.Info(_MSG_HEADER, message.Text);
        }

        // Disposed with logging on or off, and only after Text has been read.
        message.Dispose();
    }

    private static string Format(DateTime time) => time.ToString(CultureInfo.InvariantCulture);
}
