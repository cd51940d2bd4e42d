using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.Analytics;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Consent;

/// <summary>
/// The user's two data-protection answers, for adverts and for analytics. Once the ad-mediation SDK says
/// whether consent rules apply, it reuses the stored answers or downloads the consent texts and asks
/// through <see cref="GDPRPanel"/>; the answers are stored and announced through two events.
/// Comes with the scene data; the first instance wins and survives scene loads.
/// </summary>
public sealed partial class GDPRConsent : Behaviour
{
    public const string KEY_CONSENT_SAVED = "_isConsentSaved";
    public const string KEY_ANALYTICS_LAST_TIME = "_isAnalyticsEnabledLastTime";
    public const string KEY_ADS_LAST_TIME = "_isAdsEnabledLastTime";

    // Unpadded Base64 of the repair's name; stored and read as it is.
    public const string KEY_FIX_APPLIED = "Z2Rwcl9maXhfYW5sdA";
    public const string PATH_QVL = "/gdpr_consent_games_2/gdpr_game_data_qvl.json";
    public const string PATH_MORVIK = "/public-brightday/docs/gdpr_consent.json";
    private const string LOG_PREFIX = "#GDPR_Consent: ";

    private static GDPRConsent? _instance;
    private static GdprData _data = new();

    public bool isLog = true;

    /// <summary>Scene setting: base address (scheme and host) of the maker's consent data.</summary>
    public string hostQvl = "https://consent.spindle-studio.example";

    /// <summary>Scene setting: base address of the publisher's consent data.</summary>
    public string hostMorvik = "https://storage.googleapis.com";

    public int tryCounter;
    public int maxTryCounter = 3;
    public GDPRPanel? _panel;

    private bool _adsAnswerSet;
    private bool _adsAnswer;
    private bool _analyticsAnswerSet;
    private bool _analyticsAnswer;
    private ConsentSource _consentAdsSource;
    private ConsentSource _consentAnalyticsSource;
    private Action<bool>? _onAdsConsent;
    private Action<bool>? _onAnalyticsConsent;
    private Action<MaxSdkConfiguration>? _onSdkInitialized;

    static GDPRConsent() => AppRunState.RegisterReset(static () =>
    {
        _instance = null;
        _data = new GdprData();
        OnDataLoaded = null;
    });

    /// <summary>Called each time consent texts have been applied.</summary>
    public static Action? OnDataLoaded { get; set; }

    public static GDPRConsent? instance => _instance.IsAlive() ? _instance : null;

    /// <summary>The download in flight, if any.</summary>
    public WebRequest? currentRequest { get; private set; }

    public string URL_QVL => SecureAddress.Join(hostQvl, PATH_QVL);

    public string URL_MORVIK => SecureAddress.Join(hostMorvik, PATH_MORVIK);

    public bool IsConsentAdsSet => _adsAnswerSet;

    public bool IsConsentAds => _adsAnswer;

    public bool IsConsentAnalyticsSet => _analyticsAnswerSet;

    public bool IsConsentAnalytics => _analyticsAnswer;

#pragma warning disable IDE1006 // the kit's own names for the answers, as the initializer links read them
    /// <summary>The ads answer is known in this run (the same as <see cref="IsConsentAdsSet"/>).</summary>
    public bool _isConsentAdsSet => _adsAnswerSet;

    /// <summary>The ads answer, true for yes.</summary>
    public bool _isConsentAds => _adsAnswer;

    /// <summary>The analytics answer is known in this run.</summary>
    public bool _isConsentAnalyticsSet => _analyticsAnswerSet;

    /// <summary>The analytics answer, true for yes.</summary>
    public bool _isConsentAnalytics => _analyticsAnswer;
#pragma warning restore IDE1006

    /// <summary>Where the ads answer came from; none until there is one.</summary>
    public ConsentSource consentAdsSource => _consentAdsSource;

    /// <summary>Where the analytics answer came from; none until there is one.</summary>
    public ConsentSource consentAnalyticsSource => _consentAnalyticsSource;

    public bool isAnalyticsEnabledLastTime
    {
        get => Prefs.GetInt(KEY_ANALYTICS_LAST_TIME) == 1;
        set => Prefs.SetInt(KEY_ANALYTICS_LAST_TIME, value ? 1 : 0);
    }

    public bool isAdsEnabledLastTime
    {
        get => Prefs.GetInt(KEY_ADS_LAST_TIME) == 1;
        set => Prefs.SetInt(KEY_ADS_LAST_TIME, value ? 1 : 0);
    }

    public bool isInternetConnectionAvailable => Network.Reachability != NetworkReachability.NotReachable;

    public event Action<bool>? OnAdsConsent
    {
        add => Swap(ref _onAdsConsent, value, true);
        remove => Swap(ref _onAdsConsent, value, false);
    }

    public event Action<bool>? OnAnalyticsConsent
    {
        add => Swap(ref _onAnalyticsConsent, value, true);
        remove => Swap(ref _onAnalyticsConsent, value, false);
    }

    /// <summary>The first text of that name (case-sensitive), or null.</summary>
    public static string? GetString(string name)
    {
        if (_data.data is not { } items)
        {
            return null;
        }

        foreach (var item in items)
        {
            if (item is not null && item.name == name)
            {
                return item.text;
            }
        }

        return null;
    }

    public static void Log(string m)
    {
        if (_instance.IsAlive() && _instance.isLog)
        {
            Spindle.Engine.Log.Info(LOG_PREFIX + m);
        }
    }

    /// <summary>Announces both answers once both are known; until then asks again every 0.3 s.</summary>
    public void GetConsent()
    {
        if (!_adsAnswerSet || !_analyticsAnswerSet)
        {
            Coroutines.ActionDelayed(GetConsent, 0.3f);
            return;
        }

        Volatile.Read(ref _onAdsConsent)?.Invoke(_adsAnswer);
        Volatile.Read(ref _onAnalyticsConsent)?.Invoke(_analyticsAnswer);
    }

    /// <summary>
    /// The consent page again, asked for by the player: the switches stand at the answers in force, confirming
    /// stores and announces the new ones, and "Delete my data" is at hand. False while a page is already up.
    /// </summary>
    public bool ShowConsentPage()
    {
        if (GDPRPanel.isShowingNow)
        {
            return false;
        }

        if (!_panel.IsAlive())
        {
            _panel = SceneObject.GetComponentInChildren<GDPRPanel>(includeInactive: true) ?? GdprPanelBuilder.Build(SceneObject);
        }

        LogDirect("###GDPRConsent: consent page asked for by the player");
        _panel.SetAnswers(_adsAnswerSet ? _adsAnswer : null, _analyticsAnswerSet ? _analyticsAnswer : null);
        _panel.ShowPanel(OnPanelAnswer, isLeavable: true);
        return true;
    }

    public void WaitInternetConnection(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        StartCoroutine(WaitInternet(a));
    }

    public string GetUrl() => App.CompanyName.ToLowerInvariant().Contains("morvik", StringComparison.Ordinal) ? URL_MORVIK : URL_QVL;

    protected override void Awake()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            Objects.Destroy(SceneObject);
            return;
        }

        _instance = this;
        Objects.DontDestroyOnLoad(SceneObject);
        SceneObject.Name = SceneObject.Name + "_" + SceneObject.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RepairOldAnswers();
        // A stored yes is the answer this run will announce: the install id may travel from the first fetch.
        if (Prefs.GetInt(KEY_CONSENT_SAVED) == 1 && Prefs.GetInt(KEY_ANALYTICS_LAST_TIME) == 1)
        {
            KitInstallId.OnAnalyticsAnswer(true);
        }
    }

    protected override void Start()
    {
        if (_instance != this)
        {
            return;
        }

        LogDirect("###GET Consent");
        if (!PlatformServices.HasAdMediation)
        {
            LogDirect("###No ad-mediation SDK in this run: consent cannot be determined");
            return;
        }

        AdNetworksManager.instance?.InitializeMaxSdk();
        _onSdkInitialized ??= OnSdkInitialized;
        PlatformServices.AdMediation.OnSdkInitializedEvent += _onSdkInitialized;
    }

    protected override void OnDestroy()
    {
        if (_onSdkInitialized is not null && PlatformServices.HasAdMediation)
        {
            PlatformServices.AdMediation.OnSdkInitializedEvent -= _onSdkInitialized;
        }

        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static void RepairOldAnswers()
    {
        if (Prefs.GetInt(KEY_FIX_APPLIED) == 1)
        {
            return;
        }

        if (Prefs.GetInt(KEY_CONSENT_SAVED) == 1 && Prefs.GetInt(KEY_ADS_LAST_TIME) == 1 && Prefs.GetInt(KEY_ANALYTICS_LAST_TIME) != 1)
        {
            Spindle.Engine.Log.Info("###UserConsent: FixOldVer 1");
            Prefs.SetInt(KEY_CONSENT_SAVED, 0);
        }

        Prefs.SetInt(KEY_FIX_APPLIED, 1);
    }

    private static void Swap(ref Action<bool>? field, Action<bool>? handler, bool add)
    {
        while (true)
        {
            var current = Volatile.Read(ref field);
            var next = add ? current + handler : current - handler;
            if (Interlocked.CompareExchange(ref field, next, current) == current)
            {
                return;
            }
        }
    }

    private void LogDirect(string line)
    {
        if (isLog)
        {
            Spindle.Engine.Log.Info(line);
        }
    }

    private void OnSdkInitialized(MaxSdkConfiguration configuration)
    {
        PlatformServices.AdMediation.OnSdkInitializedEvent -= _onSdkInitialized;
        LogDirect("###Mediation SDK initialized - determining consent");
        switch (configuration.ConsentDialogState)
        {
            case MaxSdkConsentDialogState.Applies:
                LogDirect("###Show Consent");
                CheckStoredAnswers();
                break;
            case MaxSdkConsentDialogState.DoesNotApply:
                LogDirect("###No need to show consent");
                NoteSources(ConsentSource.notApplicable);
                submitUserConsentAnalytics(true, false);
                submitUserConsentAds(true, false);
                break;
            default:
                LogDirect("###Consent state is unknown - check next time");
                NoteSources(ConsentSource.unknownState);
                submitUserConsentAnalytics(true, false);
                submitUserConsentAds(true, false);
                break;
        }
    }

    private void CheckStoredAnswers()
    {
        if (Prefs.GetInt(KEY_CONSENT_SAVED) != 1)
        {
            GetConsentTry();
            return;
        }

        NoteSources(ConsentSource.stored);
        submitUserConsentAnalytics(Prefs.GetInt(KEY_ANALYTICS_LAST_TIME) == 1, true);
        submitUserConsentAds(Prefs.GetInt(KEY_ADS_LAST_TIME) == 1, true);
    }

    // Noted before the answers go out, so their listeners can read where they came from.
    private void NoteSources(ConsentSource source)
    {
        _consentAdsSource = source;
        _consentAnalyticsSource = source;
    }

    private void OnPanelAnswer(bool isAds, bool isAnalytics)
    {
        NoteSources(ConsentSource.asked);
        submitUserConsentAnalytics(isAnalytics, true);
        submitUserConsentAds(isAds, true);
    }

#pragma warning disable IDE1006 // the kit's names for these two
    private void submitUserConsentAnalytics(bool value, bool isSave)
    {
        LogDirect("###GDPRConsent: submitUserConsentAnalytics called with value:" + (value ? "True" : "False"));
        _analyticsAnswer = value;
        _analyticsAnswerSet = true;
        if (isSave)
        {
            Prefs.SetInt(KEY_ANALYTICS_LAST_TIME, value ? 1 : 0);
        }

        KitInstallId.OnAnalyticsAnswer(value);
        Volatile.Read(ref _onAnalyticsConsent)?.Invoke(value);
    }

    private void submitUserConsentAds(bool value, bool isSave)
    {
        LogDirect("###GDPRConsent: submitUserConsentAds called with value:" + (value ? "True" : "False"));
        _adsAnswer = value;
        _adsAnswerSet = true;
        if (isSave)
        {
            Prefs.SetInt(KEY_ADS_LAST_TIME, value ? 1 : 0);
            Prefs.SetInt(KEY_CONSENT_SAVED, 1);
            Prefs.Save();
        }

        LogDirect("###GDPRConsent: INVOKE onAdsConsent");
        Volatile.Read(ref _onAdsConsent)?.Invoke(value);
    }
#pragma warning restore IDE1006
}
