/*
 * Routes advert requests from game code to named units in the settings record now in use.
 * Initialize polls until the SDK is up, disposes the record held before, stores the new one and
 * calls OnSdkReady. The show, hide and query methods then depend on two pieces of state,
 * IsInitialized and _adsSettingsToUse: without them a banner request waits, a rewarded request is
 * answered with false and most queries give false or null. Units keep a reference back to this
 * manager and use it for coroutines, the helper, the dispatcher and the ads-enabled flag.
 * AwakeSingleton can start the sequence by itself, and OnDestroy removes the SDK subscriptions.
 */
using Spindle.Engine;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Ads;

/// <summary>
/// The façade through which the game and the kit use adverts: starts the ad-mediation SDK and waits for
/// it, takes an ads settings record into use and initializes its units once the SDK is ready, and offers
/// the show, hide and query operations. Keeps the ads-enabled flag, the allow checkers, the pause-for-ads
/// event, the banner overlay and the paid-impression events.
/// </summary>
public sealed partial class AdNetworksManager : SingletonMono<AdNetworksManager>, IAdnetworksManager, IAdnetworksInitializer
{
    public const string MESSAGE_ADS_NOT_READY = "Ads are not ready. Please wait and try again.";
    private const string LOG_PREFIX = "### [ADS]: ";

    public delegate bool BoolDelegate();

    public string googleAppId = "";
    public string maxSdkKey = "";
    public AdsSettings settingsDefault = new();
    /// <summary>
    /// Null before the first Initialize and after Reset, so each reader has to handle having no
    /// settings.
    /// </summary>
    private AdsSettings? _adsSettingsToUse;
    public bool autoInitialize = true;
    /// <summary>
    /// Key of the stored ads-enabled flag. Under a changed key the player's earlier choice is not
    /// found, and AdsEnabled reads true again.
    /// </summary>
    public string adsEnabledPlayerPrefString = "OMNIPACK_ADS_ENABLED";
    private readonly AdNetworksHelper _helper = new();
    private OmnipackMainThreadDispatcher? _mainThreadDispatcher;
    public bool isShowBannerOverlay = true;
    public bool isShowBannerOverlayAlways = true;
    private SceneObject? _bannerOverlay;
    public bool isSendImpressionEvent = true;
    public bool _isLog = true;
    public bool isMaxDebugging;
    public bool _isNotReadyDebug;
    private List<BoolDelegate>? _isAdsAllowed;
    public bool _gdprConcent;
    public bool isInitAllowed;
    public bool isWaitInit;
    /// <summary>
    /// Set by the first Initialize that gets past the SDK check. Later calls skip the subscribing
    /// branch and only restart the units.
    /// </summary>
    private bool _isMaxInitSubscribed;
    private float _initTime;

    /// <summary>
    /// Static copy of _isLog for the static Log methods, taken in AwakeSingleton. Changing _isLog
    /// later does not alter it, while units read isLog afresh for each line.
    /// </summary>
    private static bool _isLogging = true;
    /// <summary>
    /// An explicitly set manager, which Current prefers over the singleton instance. It stays null
    /// unless the setter is used.
    /// </summary>
    private static IAdnetworksManager? _currentManager;

    private Action<MaxSdkConfiguration>? _onSdkReady;
    private Action<string, MaxAdInfo>? _onRevenuePaid;

    /// <summary>
    /// Static fields outlive a single run, so the reset puts them back. Without it, the Current
    /// setter would refuse the next run's manager because the old one is still stored.
    /// </summary>
    static AdNetworksManager() => AppRunState.RegisterReset(static () =>
    {
        _isLogging = true;
        _currentManager = null;
    });

    public event Action? onPauseForAds;

    public static IAdnetworksManager Current
    {
        get => _currentManager ?? (IAdnetworksManager?)instance ?? throw new InvalidOperationException("No ads manager in this run.");
        set
        {
            // The first manager set in a run wins. A second set only logs an error and leaves the
            // first in place.
            if (_currentManager is not null)
            {
                Spindle.Engine.Log.Error("###AdNetworks: CurrentManager alreday set to : " + _currentManager.sceneObject.Name + "   Can't set to " + value.sceneObject.Name);
                return;
            }

            _currentManager = value;
            Log("Set CurrentManager: " + value.sceneObject.Name);
        }
    }

    public bool IsInitialized { get; private set; }

    public AdsSettings SettingsDefault => settingsDefault;

    public AdsSettings? adUnitsCurrent => _adsSettingsToUse;

    public AdNetworksHelper helper => _helper;

    public bool IsShowBannerOverlayAlways => isShowBannerOverlayAlways;

    public bool isLog => _isLog;

    public float secondsAfterInit => Time.GameTime - _initTime;

    public SceneObject sceneObject => SceneObject;

    public BannerAdUnit? banner => GetBanner("");

    public InterstitialAdUnit? interstitial => GetInterstitial("");

    public RewardedAdUnit? rewardedVideo => GetRewardedVideo("");

    public bool AdsEnabled
    {
        // A missing entry reads as 1, so adverts are on until something stores 0. Any stored value
        // other than 1 counts as off.
        get => Prefs.GetInt(adsEnabledPlayerPrefString, 1) == 1;
        set => Prefs.SetInt(adsEnabledPlayerPrefString, value ? 1 : 0);
    }

    public bool isBlockLoading
    {
        get => _isNotReadyDebug;
        set
        {
            // Kept here as well as in the settings, because Initialize copies it into whichever
            // record comes into use next. A switch flipped before initialization is therefore not
            // lost.
            _isNotReadyDebug = value;
            if (_adsSettingsToUse is not null)
            {
                _adsSettingsToUse.isNotReadyDebug = value;
            }
        }
    }

    public OmnipackMainThreadDispatcher mainThreadDispatcher
    {
        get
        {
            // The cached component is checked for being alive, not just for null, so a destroyed
            // dispatcher is looked up again or added anew.
            if (_mainThreadDispatcher.IsAlive())
            {
                return _mainThreadDispatcher;
            }

            _mainThreadDispatcher = SceneObject.GetComponent<OmnipackMainThreadDispatcher>() ?? SceneObject.AddComponent<OmnipackMainThreadDispatcher>();
            return _mainThreadDispatcher;
        }
    }

    public static void Log(string msg)
    {
        if (_isLogging)
        {
            KitLog.Info(LOG_PREFIX, msg);
        }
    }

    /// <summary>The ads line "### [ADS]: message", built without a string.</summary>
    public static void Log(ref KitLogLine msg)
    {
        if (_isLogging)
        {
            KitLog.Info(LOG_PREFIX, msg.Text);
        }

        // Disposed even when logging is off, since the line was already built by then. The caller
        // hands the line over and must not use it afterwards.
        msg.Dispose();
    }

    public void Initialize(bool GDPRConsent) => Initialize(settingsDefault, GDPRConsent);

    public void Initialize(AdsSettings? settings, bool GDPRConsent)
    {
        if (!PlatformServices.HasAdMediation)
        {
            // A run without an ad-mediation SDK (tools, tests of other parts): no adverts, and no retry loop.
            Log("No ad-mediation SDK in this run");
            return;
        }

        if (!Sdk.IsInitialized())
        {
            // Calls itself again with the same arguments every 0.3 seconds until the SDK is up,
            // and no state changes before that. If the SDK needs about 1 second, the attempts at
            // 0, 0.3, 0.6 and 0.9 fail and the one near 1.2 goes through.
            Coroutines.ActionDelayed(() => Initialize(settings, GDPRConsent), 0.3f);
            return;
        }

        settings ??= settingsDefault;
        Log("INIT");
        Log("INIT   " + AdIdentifiers.Redact(settings.bannerUnits.adUnit.identifier) + "  " + (GDPRConsent ? "True" : "False"));
        // Has to run before the new record is stored: Reset hides and disposes whatever
        // _adsSettingsToUse holds and then sets it to null.
        if (_adsSettingsToUse is not null)
        {
            Reset();
        }

        _gdprConcent = GDPRConsent;
        isInitAllowed = true;
        _adsSettingsToUse = settings;
        _adsSettingsToUse.isNotReadyDebug = _isNotReadyDebug;
        if (!_isMaxInitSubscribed)
        {
            Log("INIT sub to max init event");
            _onSdkReady ??= OnSdkReady;
            if (Sdk.IsInitialized())
            {
                OnSdkReady(MaxSdkConfiguration.Empty);
            }
            else
            {
                InitializeMaxSdk();
                Sdk.OnSdkInitializedEvent += _onSdkReady;
            }

            _isMaxInitSubscribed = true;
            Log("INIT 2");
        }
        else if (IsInitialized)
        {
            // A second start after the SDK is up: the units of the settings now in use start again, or the
            // disposed ones would leave the run without adverts.
            OnSdkReady(MaxSdkConfiguration.Empty);
        }

        StartCoroutine(_SetConsent());
    }

    public void InitializeMaxSdk()
    {
        if (PlatformServices.HasAdMediation)
        {
            StartCoroutine(_InitMaxSdk());
        }
    }

    public void Reset()
    {
        Log("Reset");
        // Comes before the disposal because HideBanner reaches the units through _adsSettingsToUse
        // and does nothing once that is null.
        HideBanner();
        _adsSettingsToUse?.Dispose();
        _adsSettingsToUse = null;
    }

    public void ShowBanner(string name, string placement, bool isForced)
    {
        Log($"Show Banner (s) {name} {placement} {Time.GameTime}");
        if (IsInitialized)
        {
            // Applies only once initialized. A request made earlier goes to WaitForInit without
            // this check.
            if (!AdsEnabled)
            {
                Log("#ADS: Calling banner but ads are not enabled");
                return;
            }

            _adsSettingsToUse?.bannerUnits.GetAdUnit(name).Show(isForced);
            return;
        }

        // Without an SDK the manager never becomes initialized: a wait would only pile up routines.
        if (PlatformServices.HasAdMediation)
        {
            StartCoroutine(WaitForInit(name, placement, isForced));
        }
    }

    public bool IsBannerShowing() => IsInitialized && _adsSettingsToUse is { } s && s.bannerUnits.isShowing;

    public void HideBanner()
    {
        Log(IsInitialized ? "Hide Banner ? True" : "Hide Banner ? False");
        if (!IsInitialized || _adsSettingsToUse is not { } settings)
        {
            return;
        }

        // Hides the main unit and every custom one, since the call does not say which banner is on
        // screen.
        settings.bannerUnits.adUnit.Hide();
        foreach (var unit in settings.bannerUnits.adUnitsCustom)
        {
            unit.Hide();
        }

        // The overlay goes away with the banner only when it is not set to stay. With both flags
        // true it remains after the hide.
        if (isShowBannerOverlay && !isShowBannerOverlayAlways)
        {
            _showBannerOverlayNow = false;
        }
    }

    /// <summary>
    /// These overloads only fill in defaults for _ShowInterstitial: no callback, the default unit
    /// and an unforced show.
    /// </summary>
    public void ShowInterstitial() => _ShowInterstitial(null, "", false);

    public void ShowInterstitial(string name) => _ShowInterstitial(null, name, false);

    public void ShowInterstitial(Action? onAdClosed) => _ShowInterstitial(onAdClosed, "", false);

    public void ShowInterstitial(Action? onAdClosed, string identifier) => _ShowInterstitial(onAdClosed, identifier, false);

    public void ShowInterstitial(bool isForced, string identifier) => _ShowInterstitial(null, identifier, isForced);

    public void ShowInterstitial(bool isForced, Action? onAdClosed) => _ShowInterstitial(onAdClosed, "", isForced);

    public bool IsShowingInterstitial() => IsInitialized && _adsSettingsToUse is { } s && s.interstitialUnits.isShowing;

    public bool IsInterstitialLoaded(string name) =>
        IsInitialized && _adsSettingsToUse is { } s && s.interstitialUnits.GetAdUnit(name).loadStatus == AdUnit.LoadStatus.loaded;

    public void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError)
    {
        Log("Show RewardedVideo...");
        if (IsInitialized && _adsSettingsToUse is { } settings)
        {
            var unit = settings.rewardedVideoUnits.GetAdUnit(identifier);
            CopyAdBreak(unit);
            // Reads the public status, which turns loaded into loading while the unit's
            // isNotReadyDebug is on. The test switch therefore leads to the not-ready answer
            // below, even for a forced request.
            if (unit.loadStatus == AdUnit.LoadStatus.loaded)
            {
                // Registered before Show, so that an error raised during the call already finds
                // its callback.
                unit.SetOnErrorCallback(onShowingError);
                // From here the unit owns the answer. The return keeps the callback from also
                // being invoked with false below.
                unit.Show(onRewardVideoWatched, isForced);
                return;
            }
        }
        else
        {
            // Reached only when the manager is not initialized or has no settings. A unit that is
            // merely not loaded goes straight to the popup and the false answer.
            _CheckForceInit();
        }

        ShowPopupAdsNotReady();

        // The caller is waiting for the answer (a stopped match): no video means not watched.
        onRewardVideoWatched?.Invoke(false);
    }

    public void ShowPopupAdsNotReady()
    {
        if (PlatformServices.HasNativeDialogs)
        {
            MobileNativePopupsController.instance?.ShowMessage("", MESSAGE_ADS_NOT_READY, "Ok", null, null);
        }
    }

    public bool IsShowingRewardedVideo() => _adsSettingsToUse is { } s && s.rewardedVideoUnits.isShowing;

    public bool RewardedVideoLoaded(string name)
    {
        if (IsInitialized && _adsSettingsToUse is { } settings)
        {
            // IsLoaded lets the default rewarded unit answer when the named one has no identifier.
            // IsInterstitialLoaded has no such fallback and reads the named unit's own status.
            return settings.rewardedVideoUnits.GetAdUnit(name).IsLoaded();
        }

        _CheckForceInit();
        return false;
    }

    public bool IsRewardedVideoReady(string name) => RewardedVideoLoaded(name);

    /// <summary>
    /// Unlike the interstitial and rewarded getters, this one does not call _CheckForceInit, so
    /// asking for a banner before initialization has no side effect.
    /// </summary>
    public BannerAdUnit? GetBanner(string name) => IsInitialized ? _adsSettingsToUse?.bannerUnits.GetAdUnit(name) : null;

    public InterstitialAdUnit? GetInterstitial(string name)
    {
        if (IsInitialized)
        {
            return _adsSettingsToUse?.interstitialUnits.GetAdUnit(name);
        }

        _CheckForceInit();
        return null;
    }

    public RewardedAdUnit? GetRewardedVideo(string name)
    {
        if (IsInitialized)
        {
            return _adsSettingsToUse?.rewardedVideoUnits.GetAdUnit(name);
        }

        _CheckForceInit();
        Log("GetRewardedVideo NOT INITED");
        return null;
    }

    public void DisableAds()
    {
        // Stored in the preferences, so it lasts beyond this run. Rewarded videos still work,
        // because AdUnit.Show exempts them from the flag.
        AdsEnabled = false;
        HideBanner();
    }

    public void AddAdsAllowChecker(BoolDelegate act)
    {
        ArgumentNullException.ThrowIfNull(act);
        (_isAdsAllowed ??= []).Add(act);
    }

    public bool IsAdsAllowed()
    {
        // With no checker registered, adverts are allowed. Units ask this through
        // AdUnit.IsAdsAllowed before each load.
        if (_isAdsAllowed is not { Count: > 0 } checkers)
        {
            return true;
        }

        var result = true;
        foreach (var checker in checkers)
        {
            result = checker();
        }

        return result;
    }

    public void SetBannerOverlay(bool isBannerShowing)
    {
        // Changes only a flag, and changes nothing at all when the overlay feature is off.
        if (isShowBannerOverlay)
        {
            _showBannerOverlayNow = isBannerShowing;
        }
    }

    public void TriggerPauseForAds()
    {
        Log("Trigger paause for ads");
        if (onPauseForAds is not null)
        {
            Log("Triggered paause for ads OK");
            EventRaiser.Raise(onPauseForAds, GameEngine.Current.Log);
        }
    }

    protected override void AwakeSingleton()
    {
        // Comes first, so that the log lines below already follow the inspector's setting.
        _isLogging = _isLog;
        Log("Awake Adnetworks");

        // Made here, on the main thread: its first use may come from the SDK's thread with a close.
        _ = mainThreadDispatcher;
        // The mediation test keeps runs without an SDK from trying at all. Initialize makes the
        // same test for direct callers.
        if (autoInitialize && !IsInitialized && PlatformServices.HasAdMediation)
        {
            Initialize(settingsDefault, true);
        }

        if (isShowBannerOverlay && isShowBannerOverlayAlways)
        {
            _showBannerOverlayNow = true;
        }
    }

    protected override void Start() => Placements.RetrievePlacements();

    protected override void OnDestroy()
    {
        // _onSdkReady is null if Initialize never got past the SDK check, and then there is
        // nothing to remove. Testing HasAdMediation keeps runs without an SDK from touching Sdk
        // here.
        if (_onSdkReady is not null && PlatformServices.HasAdMediation)
        {
            Sdk.OnSdkInitializedEvent -= _onSdkReady;
        }

        UnsubscribeRevenue();
        base.OnDestroy();
    }
}
