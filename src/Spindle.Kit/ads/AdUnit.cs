/*
 * Drives one advert through its states: none, loading, loaded, showing, then back to none on a
 * close or to failed on an error. Initialize stores the manager and starts the first Load; the
 * On... methods take the SDK's answers, move the status and schedule the next Load, so a unit
 * keeps itself stocked. Show displays a loaded advert, starts a timed wait for a forced request,
 * or reports through _AdsNotShowedHandler. The manager reference is the switch for all this: after
 * Dispose clears it, loads, retries and most answers return without effect.
 */
using System.Globalization;
using Spindle.Engine;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Ads;

/// <summary>
/// One advert unit: one SDK ad-unit identifier and one format. Owns the load status and its transitions,
/// the retries after a refused or failed load, the show flow with its optional wait for a load, the
/// show and click counters and the unit's log lines. The adapters add the SDK requests.
/// </summary>
public abstract partial class AdUnit
{
#pragma warning disable IDE1006 // the kit's published name
    /// <summary>
    /// Game seconds a forced show may wait. Initialization and loading share this one budget: if
    /// initialization takes 30 seconds, 60 remain for the load.
    /// </summary>
    public const float _TIME_TO_WAIT = 90.0f;
#pragma warning restore IDE1006

    public enum LoadStatus
    {
        none = 0,
        loading = 1,
        loaded = 2,
        showing = 3,
        failed = 4,
    }

    public enum AdUnitType
    {
        none = 0,
        banner = 1,
        interstitial = 2,
        rewarded_video = 3,
    }

    /// <summary>The owning manager; empty until the unit is initialized.</summary>
    public sealed class CallerContainer
    {
        public AdNetworksManager? caller;
    }

    public string _unitName = "";
    public AdUnitType _unitType = AdUnitType.none;
    public CallerContainer? c = new();
    public bool GDPRConsent;
    public string _name = "";
    public string identifier = "";
    public bool _isInitialized;
    public int counterShow;
    public int counterClick;
    public bool isNotReadyDebug;
    /// <summary>
    /// The real status. Code that must not be misled by the test switch reads this field, while
    /// outside callers read loadStatus.
    /// </summary>
    private LoadStatus _loadStatus = LoadStatus.none;
    /// <summary>
    /// Set by Show and read when a forced wait ends. If it is false by then, the wait drops the
    /// show.
    /// </summary>
    protected bool _isNeedToShow;
    /// <summary>
    /// Game time of the latest accepted show request. It doubles as a stamp: a forced wait
    /// continues only if the value is still the one it started with.
    /// </summary>
    protected float _timeShowWait;
    private int _adBreakTicket;
    /// <summary>
    /// Made once and reused by the timed retries, which saves a delegate on each. Load is virtual,
    /// so the delegate runs the derived class's version.
    /// </summary>
    private Action? _load;

    /// <summary>
    /// The event is static and would otherwise keep its subscribers, and the objects they belong
    /// to, into the next run.
    /// </summary>
    static AdUnit() => AppRunState.RegisterReset(static () => OnAdsTypeShowed = null);

    public event Action? OnClosed;

    public event Action<LoadStatus>? onStatusChanged;

    public event Action? OnShowed;

    public static event Action<AdUnitType>? OnAdsTypeShowed;

    /// <summary>
    /// True while WaitInitAndLoad is running. Show refuses further requests in that time, so the
    /// wait clears this before it calls Show itself.
    /// </summary>
    public bool isWaitForShowing { get; private set; }

    /// <summary>
    /// Asks the singleton manager, not the unit's own caller, and gives false when there is none.
    /// </summary>
    public bool IsAdsAllowed => AdNetworksManager.instance?.IsAdsAllowed() ?? false;

    /// <summary>
    /// Makes a new empty container after Dispose has dropped the old one, so readers get null
    /// instead of an exception.
    /// </summary>
    public AdNetworksManager? _caller => (c ??= new CallerContainer()).caller;

    public OmnipackMainThreadDispatcher? mainThreadDispatcher => _caller?.mainThreadDispatcher;

    public AdNetworksHelper? helper => _caller?.helper;

    public string name => _name;

    public bool isIdentifierValid => !string.IsNullOrEmpty(identifier);

    public int counterShowTotal
    {
        get => Prefs.GetInt(GetAdUnitPrefsIdentifier("show"), 0);
        // Stores the total, but the log line prints the run's counter. Callers therefore raise
        // counterShow before they set this.
        set
        {
            Prefs.SetInt(GetAdUnitPrefsIdentifier("show"), value);
            Log($"show++  {counterShow}");
        }
    }

    public int counterClickTotal
    {
        get => Prefs.GetInt(GetAdUnitPrefsIdentifier("click"), 0);
        set
        {
            Prefs.SetInt(GetAdUnitPrefsIdentifier("click"), value);
            Log($"click++  {counterClick}");
        }
    }

    public LoadStatus loadStatus
    {
        // With the test switch on, a loaded unit reads as loading to callers, while the stored
        // status stays loaded. Turning the switch off makes it available at once, without a new
        // load.
        get => _loadStatus == LoadStatus.loaded && isNotReadyDebug ? LoadStatus.loading : _loadStatus;
        protected set
        {
            // Setting the same status again is ignored, so it raises no event and a repeated
            // showing is not counted twice.
            if (value == _loadStatus)
            {
                return;
            }

            if (value == LoadStatus.showing)
            {
                // Shows are counted here, on entering showing, so each path that displays an
                // advert has to go through this setter. Going from loaded to showing takes
                // counterShow from 0 to 1 and adds 1 to the stored total.
                counterShow++;
                counterShowTotal = counterShowTotal + 1;
                Log($"Show++   {counterShow}");
            }

            // Stored before the event is raised, so a handler that reads loadStatus sees the new
            // value.
            _loadStatus = value;
            Log($"Status changed: {StatusName(value)}");
            EventRaiser.Raise(onStatusChanged, value, GameEngine.Current.Log);
        }
    }

    /// <summary>The stored status, without the test switch's reading.</summary>
    protected LoadStatus storedStatus => _loadStatus;

    public bool isCanLoad
    {
        get
        {
            // Tests the stored status, so the test switch cannot cause a second request for an
            // advert that is already loaded. The states none, showing and failed pass.
            if (_loadStatus == LoadStatus.loading)
            {
                Log("Already loading");
                return false;
            }

            if (_loadStatus == LoadStatus.loaded)
            {
                Log(isNotReadyDebug ? "Already loading" : "Already loaded");
                return false;
            }

            // The ads-enabled flag stops loading for interstitials only. Banner and rewarded units
            // still load with it off.
            if (_caller is { } caller && !caller.AdsEnabled && _unitType == AdUnitType.interstitial)
            {
                Log("Not load! Ads disabled!");
                return false;
            }

            if (!IsAdsAllowed)
            {
                Log("Ads not allowed!");
                return false;
            }

            return true;
        }
    }

    protected static float GameTimeNow => Time.GameTime;

    protected static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The key contains both names, so renaming a unit starts its stored totals again from 0.
    /// </summary>
    public string GetAdUnitPrefsIdentifier(string postfix) => KeyStrings.Join("c_", _unitName, "_", _name, KeyStrings.Join("_", postfix));

    public virtual void CountersReset(bool isTotal)
    {
        if (isTotal)
        {
            counterClickTotal = 0;
            counterShowTotal = 0;
            // A show in progress was counted before the reset, so it is put back as 1. The same
            // rule holds for the run counter below.
            if (_loadStatus == LoadStatus.showing)
            {
                counterShowTotal = 1;
            }
        }
        else
        {
            counterShow = _loadStatus == LoadStatus.showing ? 1 : 0;
            counterClick = 0;
        }
    }

    public virtual void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        (c ??= new CallerContainer()).caller = caller;
        // The manager is stored before this test on purpose: a unit without an identifier never
        // loads, but it needs the manager to find the default unit that answers for it.
        if (string.IsNullOrEmpty(identifier))
        {
            Log("No identifier on init. Skipping.");
            return;
        }

        _isInitialized = true;
        this.GDPRConsent = GDPRConsent;
        Log("AdUnit Initialized");
        Load();
    }

    public virtual void Show() => Show(false);

    protected abstract void _ShowAds();

    protected abstract void _AdsNotShowedHandler();

    public virtual void Show(bool isForced)
    {
        if (_caller is not { } caller)
        {
            return;
        }

        if (isWaitForShowing)
        {
            Log("Show skip, cuz unit already waiting for showing!");
            return;
        }

        Log($"Show {StatusName(loadStatus)}  {GameTimeNow}");
        // Rewarded videos are exempt, so they can still be shown after DisableAds.
        if (_unitType != AdUnitType.rewarded_video && !caller.AdsEnabled)
        {
            Log("Ads is disabled!");
            return;
        }

        _isNeedToShow = true;
        _timeShowWait = GameTimeNow;
        switch (loadStatus)
        {
            case LoadStatus.loaded:
                Log("Status OK - Showing");
                // Set before _ShowAds, so that a failure reported during that call is not
                // overwritten with showing afterwards.
                loadStatus = LoadStatus.showing;
                _ShowAds();
                return;
            // Only an idle unit starts a load here. A loading one is already on its way, and a
            // failed one has a retry scheduled.
            case LoadStatus.none:
                Log("Trying to show but not loaded and non loading - Load.");
                Load();
                break;
        }

        // Waiting makes sense only when the advert can still arrive, so a forced show without a
        // connection is answered as not shown straight away.
        if (caller.helper.isInternetConnectionAvailable && isForced)
        {
            Log("Forced showing!");
            var stamp = _timeShowWait;
            caller.StartCoroutine(WaitInitAndLoad(stamp));
            return;
        }

        _AdsNotShowedHandler();
    }

    public virtual void Dispose()
    {
        // Dropping the container ends the retry chain: a Load that was already scheduled finds no
        // manager and returns.
        c = null;
        Log("Unit Dispose");
    }

    public virtual void Load()
    {
        if (_caller is null)
        {
            return;
        }

        // Runs before a new retry can be noted. This call is the scheduled load if that one was
        // due, so its entry must not linger.
        ForgetRunPendingLoad();
        if (isCanLoad)
        {
            // Only the status changes here; the request to the SDK is left to the derived classes.
            loadStatus = LoadStatus.loading;
        }
        else
        {
            // A refusal because adverts are disabled or not allowed is tried again every 2 seconds
            // until it passes. If loading or loaded was the reason, RetryLoadAfter does nothing.
            RetryLoadAfter();
        }
    }

    public virtual void OnLoadingFailed()
    {
        if (_caller is not { } caller)
        {
            return;
        }

        Log($"Load failed {StatusName(loadStatus)}");
        // Has to leave loading before the retry runs, or isCanLoad would refuse it as already
        // loading and the unit would stay stuck.
        loadStatus = LoadStatus.failed;
        // Online, the next try comes after 5 seconds. Offline, a timer would only fail again, so
        // the load waits for the connection instead.
        if (caller.helper.isInternetConnectionAvailable)
        {
            Log("Retry after 5s...");
            NotePending(PendingLoad.retryFailedLoad, 5f);
            caller.helper.ActionDelayed(_load ??= Load, 5f);
        }
        else
        {
            Log("NO INTERNET - waiting");
            NotePending(PendingLoad.waitNetwork, 0f);
            caller.helper.WaitInternetConnection(Load);
        }
    }

    public virtual void OnShowFailed()
    {
        if (_caller is not { } caller)
        {
            return;
        }

        Log("Show Failed - Retry after 5s...");
        loadStatus = LoadStatus.failed;
        NotePending(PendingLoad.retryFailedShow, 5f);
        caller.helper.ActionDelayed(_load ??= Load, 5f);
        // Banners do not use the ad-break screen. For the full-screen formats it has to come down
        // here, because a failed show brings no close to do it.
        if (_unitType != AdUnitType.banner)
        {
            Spindle.Engine.Log.Info("####### HIDE ON FAILED");
            HideOwnAdBreakScreen();
        }
    }

    public virtual void OnLoaded()
    {
        // An answer that arrives after Dispose is dropped, so the unit does not come back as
        // loaded.
        if (_caller is null)
        {
            return;
        }

        Log($"Loaded {StatusName(loadStatus)}");
        loadStatus = LoadStatus.loaded;
    }

    public virtual void _OnClosed()
    {
        Log($"Closed {StatusName(loadStatus)}");
        // Set before OnClosed is raised, so a handler may call Show again. That starts a load, and
        // the Load at the end then finds the unit loading and does nothing.
        loadStatus = LoadStatus.none;
        EventRaiser.Raise(OnClosed, GameEngine.Current.Log);
        if (_unitType != AdUnitType.banner)
        {
            HideOwnAdBreakScreen();
        }

        // Fetches the next advert right after the close, so that it is ready for a later show.
        Load();
    }

    /// <summary>
    /// Announces the display to this unit's listeners first, then to those of all units. It does
    /// not touch the status, which was set when the show began.
    /// </summary>
    public virtual void _OnAdsShowTrigger()
    {
        EventRaiser.Raise(OnShowed, GameEngine.Current.Log);
        EventRaiser.Raise(OnAdsTypeShowed, _unitType, GameEngine.Current.Log);
    }

    public AdUnit? GetDefaultUnitSameType()
    {
        var caller = _caller;
        if (caller is null)
        {
            return null;
        }

        // The manager's getters give null until it is initialized, so the result can be null even
        // when a caller exists.
        return _unitType switch
        {
            AdUnitType.rewarded_video => caller.GetRewardedVideo(""),
            AdUnitType.interstitial => caller.GetInterstitial(""),
            AdUnitType.banner => caller.GetBanner(""),
            _ => null,
        };
    }

    /// <summary>This unit, or the default unit of its type when this one has no identifier (once).</summary>
    protected AdUnit? AnsweringUnit()
    {
        if (!string.IsNullOrEmpty(identifier))
        {
            return this;
        }

        var unit = GetDefaultUnitSameType();
        // Looks one step only. A default unit without an identifier gives null and is not followed
        // further, so it cannot loop back to itself.
        return unit is not null && !string.IsNullOrEmpty(unit.identifier) ? unit : null;
    }

    protected static bool IsReadyToShow(AdUnit? unit) =>
        unit is not null && unit._isInitialized && !unit.isNotReadyDebug && unit._loadStatus == LoadStatus.loaded;

    public bool IsLoaded() => IsReadyToShow(AnsweringUnit());

    public void RetryLoadAfter()
    {
        // A unit that is loading or loaded needs no retry, and one without a manager has no helper
        // to time it.
        if (_loadStatus is LoadStatus.loading or LoadStatus.loaded || _caller is not { } caller)
        {
            return;
        }

        Log("Retry Load after a 2 seconds...");
        NotePending(PendingLoad.retryRefused, 2f);
        caller.helper.ActionDelayed(_load ??= Load, 2f);
    }

    public void Log(string message)
    {
        // Wraps the text for the overload below, which disposes the line, so it is not disposed
        // here.
        var line = new KitLogLine(message.Length, 1);
        line.AppendFormatted(message);
        Log(ref line);
    }

    /// <summary>A unit's line, "unit name: message", built without a string.</summary>
    public void Log(ref KitLogLine message)
    {
        try
        {
            // Units that are not initialized log even when the manager's isLog is off, since they
            // may have no manager to ask.
            if (!_isInitialized)
            {
                AdNetworksManager.Log($"[NOT-INTIED] {_unitName} {_name}: {message.Text}");
                return;
            }

            if (_caller is { } caller && caller.isLog)
            {
                AdNetworksManager.Log($"{_unitName} {_name}: {message.Text}");
            }
        }
        finally
        {
            // In finally so that each path releases the line, including the early return and the
            // case where nothing is logged.
            message.Dispose();
        }
    }

    /// <summary>A status as its name reads in the log, without the boxing of the enum's own formatting.</summary>
    public static string StatusName(LoadStatus status) => status switch
    {
        LoadStatus.none => "none",
        LoadStatus.loading => "loading",
        LoadStatus.loaded => "loaded",
        LoadStatus.showing => "showing",
        LoadStatus.failed => "failed",
        _ => status.ToString(),
    };

    /// <summary>Keeps the ticket of the ad-break screen this unit's show put up, so its end takes down only that.</summary>
    protected void OwnAdBreakScreen(int ticket) => _adBreakTicket = ticket;

    /// <summary>
    /// Takes down the ad-break screen if this unit's show still holds it. Another unit's show may have
    /// taken the screen since; its screen and frozen game time stay until that show ends.
    /// </summary>
    protected void HideOwnAdBreakScreen()
    {
        // Zero means no screen was taken. The ticket is not cleared after use, so one close can
        // pass it twice: AdUnitDelayed._OnClosed hides first and the base _OnClosed hides again.
        if (_adBreakTicket != 0)
        {
            LoadingScreenPopup.instance?.Hide(_adBreakTicket);
        }
    }

    /// <summary>Counts a click of this unit's advert, in the run and in the stored total.</summary>
    protected void CountClick()
    {
        // Raised before the total, because the total's setter logs this counter.
        counterClick++;
        counterClickTotal = counterClickTotal + 1;
    }
}
