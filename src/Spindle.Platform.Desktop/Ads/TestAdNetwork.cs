using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Inspector;

namespace Spindle.Platform.Desktop.Ads;

/// <summary>
/// The ad-mediation SDK on the desktop: loads answer after a latency and fill or fail by the settings,
/// adverts are drawn in the window, and every event the kit subscribes to is raised — the interstitial
/// close from a worker thread, as device SDKs do. Draws come from its own seeded source, so a run with a
/// fixed seed fills and fails the same way every time. Unit identifiers never reach the log.
/// </summary>
public sealed partial class TestAdNetwork : IAdMediationSdk, IDisposable
{
    public const int ERROR_NO_FILL = 204;
    public const int ERROR_NO_NETWORK = -1009;
    public const int ERROR_DISPLAY_FAILED = -23;
    public const int ERROR_NOT_READY = -24;

    private readonly TestAdNetworkSettings _settings;
    private readonly GameEngine _engine;
    private readonly SeededRandomSource _random;
    private readonly List<PendingAnswer> _pending = [];
    private readonly HashSet<string> _loadedInterstitials = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadedRewarded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingInterstitials = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loadingRewarded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TestBannerView> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bannerLoaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _bannerPlacements = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, TestAdvertFormat> _seen = new(StringComparer.Ordinal);
    private TestAdNetworkDriver? _driver;
    private TestMediationDebuggerView? _debugger;
    private TestAdvertView? _interstitialView;
    private TestAdvertView? _rewardedView;
    private readonly HashSet<string> _failNextLoadOf = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failNextDisplayOf = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loseNextShowOf = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loseNextCloseOf = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _delayNextShowOf = new(StringComparer.Ordinal);
    private bool _isInitialized;
    private bool _isStarting;
    private const int CREATIVES = 8;

    private readonly Dictionary<(string Unit, string Format, string Placement, double Revenue, int Creative), MaxAdInfo> _impressionInfos = [];
    private int _creatives;
    private Task _lastHidden = Task.CompletedTask;

    public TestAdNetwork(TestAdNetworkSettings settings, GameEngine engine, int seed)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(engine);
        var problems = new SettingsProblems();
        settings.Validate(problems, "ads");
        if (problems.Any)
        {
            throw new ArgumentException("ads." + problems.All[0].Field + " " + problems.All[0].Fault, nameof(settings));
        }

        _settings = settings;
        _engine = engine;
        _random = new SeededRandomSource(seed);
    }

    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    public event Action<string>? OnBannerLoadedEvent;

    public event Action<string, int>? OnBannerLoadFailedEvent;

    public event Action<string>? OnBannerClickedEvent;

    public event Action<string>? OnBannerExpandedEvent;

    public event Action<string>? OnBannerCollapsedEvent;

    public event Action<string, MaxAdInfo>? OnBannerRevenuePaidEvent;

    public event Action<string>? OnInterstitialLoadedEvent;

    public event Action<string, int>? OnInterstitialLoadFailedEvent;

    public event Action<string, int>? OnInterstitialAdFailedToDisplayEvent;

    public event Action<string>? OnInterstitialDisplayedEvent;

    public event Action<string>? OnInterstitialClickedEvent;

    public event Action<string>? OnInterstitialHiddenEvent;

    public event Action<string, MaxAdInfo>? OnInterstitialRevenuePaidEvent;

    public event Action<string>? OnRewardedAdLoadedEvent;

    public event Action<string, int>? OnRewardedAdLoadFailedEvent;

    public event Action<string>? OnRewardedAdDisplayedEvent;

    public event Action<string, int>? OnRewardedAdFailedToDisplayEvent;

    public event Action<string>? OnRewardedAdHiddenEvent;

    public event Action<string>? OnRewardedAdClickedEvent;

    public event Action<string, MaxReward>? OnRewardedAdReceivedRewardEvent;

    public event Action<string, MaxAdInfo>? OnRewardedAdRevenuePaidEvent;

    // The test network serves no medium rectangles.
#pragma warning disable CS0067
    public event Action<string, MaxAdInfo>? OnMRecRevenuePaidEvent;
#pragma warning restore CS0067

    /// <summary>The full-screen advert on screen, if any.</summary>
    public TestAdvertView? Current { get; private set; }

    /// <summary>Views of the banners that exist, shown or hidden.</summary>
    public IReadOnlyCollection<TestBannerView> Banners => _banners.Values;

    /// <summary>The latest interstitial close handed to its worker thread.</summary>
    public Task LastHiddenEvent => _lastHidden;

    public int ShownCount { get; private set; }

    /// <summary>The consent the kit last handed over; null until it has.</summary>
    public bool? UserConsent { get; private set; }

    public bool IsDebuggerShown { get; private set; }

    /// <summary>A tester's switch: the next load of any format answers no fill.</summary>
    public bool FailNextLoad { get; set; }

    /// <summary>A tester's switch: the next full-screen show fails to display.</summary>
    public bool FailNextDisplay { get; set; }

    /// <summary>A tester's switch for one unit: its next load answers no fill.</summary>
    public void FailNextLoadOf(string adUnitIdentifier) => _failNextLoadOf.Add(adUnitIdentifier);

    /// <summary>A tester's switch for one unit: its next full-screen show fails to display.</summary>
    public void FailNextDisplayOf(string adUnitIdentifier) => _failNextDisplayOf.Add(adUnitIdentifier);

    /// <summary>A tester's switch for one unit: its next full-screen show is swallowed, no advert and no event.</summary>
    public void LoseNextShowOf(string adUnitIdentifier) => _loseNextShowOf.Add(adUnitIdentifier);

    /// <summary>A tester's switch for one unit: the close of its next full-screen advert is never reported.</summary>
    public void LoseNextCloseOf(string adUnitIdentifier) => _loseNextCloseOf.Add(adUnitIdentifier);

    /// <summary>A tester's switch for one unit: its next full-screen show answers (displays or fails) only after so many seconds of real time.</summary>
    public void DelayNextShowOf(string adUnitIdentifier, double seconds) => _delayNextShowOf[adUnitIdentifier] = seconds;

    /// <summary>The advert's own view is up; it goes down when the player closes it, whether or not the close is reported.</summary>
    public bool IsFullScreenAdOnScreen => Current is { IsShown: true };

    public void InitializeSdk()
    {
        if (_isInitialized || _isStarting)
        {
            return;
        }

        _isStarting = true;
        EnsureDriver();
        Log("start-up requested");
        After(_settings.StartupDelaySeconds, () =>
        {
            _isInitialized = true;
            _isStarting = false;
            PrepareViews();
            Log("initialized, consent dialog state " + _settings.ConsentDialogState);
            EventRaiser.Raise(OnSdkInitializedEvent, new MaxSdkConfiguration(_settings.ConsentDialogState), _engine.Log);
        });
    }

    public bool IsInitialized() => _isInitialized;

    public void SetHasUserConsent(bool hasUserConsent)
    {
        UserConsent = hasUserConsent;
        Log("user consent " + (hasUserConsent ? "True" : "False"));
    }

    public void ShowMediationDebugger()
    {
        IsDebuggerShown = true;
        if (!_debugger.IsAlive())
        {
            _debugger = TestMediationDebuggerView.Open(this);
        }

        KitInspectorView.Find()?.Open();

        Log("mediation debugger: " + Count(_loadedInterstitials) + " interstitial(s) and " + Count(_loadedRewarded) + " rewarded advert(s) loaded, "
            + Count(_banners.Count) + " banner(s)");
    }

    public void CreateBanner(string adUnitIdentifier, MaxBannerPosition position)
    {
        _seen[adUnitIdentifier] = TestAdvertFormat.Banner;
        EnsureDriver();
        DestroyBanner(adUnitIdentifier);
        _banners[adUnitIdentifier] = TestBannerView.Create(this, adUnitIdentifier, position == MaxBannerPosition.TopCenter);
        _bannerLoaded[adUnitIdentifier] = false;
        Load(adUnitIdentifier, _settings.Banner, () =>
        {
            if (_banners.ContainsKey(adUnitIdentifier))
            {
                _bannerLoaded[adUnitIdentifier] = true;
                EventRaiser.Raise(OnBannerLoadedEvent, adUnitIdentifier, _engine.Log);
            }
        }, code =>
        {
            if (_banners.ContainsKey(adUnitIdentifier))
            {
                RaiseFailure(OnBannerLoadFailedEvent, adUnitIdentifier, code);
            }
        });
    }

    public void SetBannerWidth(string adUnitIdentifier, float width)
    {
    }

    public void SetBannerPlacement(string adUnitIdentifier, string placement) => _bannerPlacements[adUnitIdentifier] = placement;

    public void ShowBanner(string adUnitIdentifier)
    {
        if (!_banners.TryGetValue(adUnitIdentifier, out var view) || !_bannerLoaded.GetValueOrDefault(adUnitIdentifier))
        {
            return;
        }

        if (!view.SceneObject.ActiveSelf)
        {
            view.SceneObject.SetActive(true);
            PayRevenue(OnBannerRevenuePaidEvent, _settings.Banner, adUnitIdentifier, "BANNER", _bannerPlacements.GetValueOrDefault(adUnitIdentifier, ""));
        }
    }

    public void HideBanner(string adUnitIdentifier)
    {
        if (_banners.TryGetValue(adUnitIdentifier, out var view) && view.IsAlive())
        {
            view.SceneObject.SetActive(false);
        }
    }

    public void DestroyBanner(string adUnitIdentifier)
    {
        if (_banners.Remove(adUnitIdentifier, out var view) && view.IsAlive())
        {
            Objects.Destroy(view.SceneObject);
        }

        _bannerLoaded.Remove(adUnitIdentifier);
    }

    public void LoadInterstitial(string adUnitIdentifier)
    {
        // As a device SDK: a unit with a load out or an advert ready takes no second request.
        _seen[adUnitIdentifier] = TestAdvertFormat.Interstitial;
        if (_loadedInterstitials.Contains(adUnitIdentifier) || !_loadingInterstitials.Add(adUnitIdentifier))
        {
            return;
        }

        EnsureDriver();
        var fills = Fills(adUnitIdentifier, _settings.Interstitial, out var code);
        AfterAnswer(_settings.Interstitial.LatencySeconds, fills ? AnswerKind.InterstitialLoaded : AnswerKind.InterstitialLoadFailed, adUnitIdentifier, code);
    }

    public void ShowInterstitial(string adUnitIdentifier, string placement, string? customData) =>
        ShowFullScreen(TestAdvertFormat.Interstitial, adUnitIdentifier, placement);

    public void LoadRewardedAd(string adUnitIdentifier)
    {
        _seen[adUnitIdentifier] = TestAdvertFormat.Rewarded;
        if (_loadedRewarded.Contains(adUnitIdentifier) || !_loadingRewarded.Add(adUnitIdentifier))
        {
            return;
        }

        EnsureDriver();
        var fills = Fills(adUnitIdentifier, _settings.Rewarded, out var code);
        AfterAnswer(_settings.Rewarded.LatencySeconds, fills ? AnswerKind.RewardedLoaded : AnswerKind.RewardedLoadFailed, adUnitIdentifier, code);
    }

    public void ShowRewardedAd(string adUnitIdentifier, string placement, string? customData) =>
        ShowFullScreen(TestAdvertFormat.Rewarded, adUnitIdentifier, placement);

    public void Dispose()
    {
        _pending.Clear();
        if (Current.IsAlive())
        {
            Current.Drop();
        }

        Current = null;
        _interstitialView?.Drop();
        _rewardedView?.Drop();
        _interstitialView = null;
        _rewardedView = null;
    }

    internal void OnAdvertClicked(TestAdvertFormat format, string adUnitIdentifier)
    {
        Log($"{FormatName(format)} clicked");
        var handlers = format switch
        {
            TestAdvertFormat.Banner => OnBannerClickedEvent,
            TestAdvertFormat.Interstitial => OnInterstitialClickedEvent,
            _ => OnRewardedAdClickedEvent,
        };
        EventRaiser.Raise(handlers, adUnitIdentifier, _engine.Log);
        if (format == TestAdvertFormat.Banner)
        {
            // The sponsor's page opens over the banner and closes again.
            EventRaiser.Raise(OnBannerExpandedEvent, adUnitIdentifier, _engine.Log);
            EventRaiser.Raise(OnBannerCollapsedEvent, adUnitIdentifier, _engine.Log);
        }
    }

    internal void OnRewardEarned(string adUnitIdentifier)
    {
        Log("reward earned");
        Raise(OnRewardedAdReceivedRewardEvent, adUnitIdentifier, new MaxReward("coins", 1));
    }

    internal void OnAdvertClosed(TestAdvertView view)
    {
        if (Current == view)
        {
            Current = null;
        }

        var id = view.AdUnitIdentifier;
        if (_loseNextCloseOf.Remove(id) || (_settings.LostCloseRate > 0 && _random.NextFloat() < _settings.LostCloseRate))
        {
            Log($"{FormatName(view.Format)} closed, but the close is lost");
            return;
        }

        if (view.Format == TestAdvertFormat.Rewarded)
        {
            Log(view.IsRewardEarned ? "rewarded hidden, watched to the end" : "rewarded hidden, closed early");
            EventRaiser.Raise(OnRewardedAdHiddenEvent, id, _engine.Log);
            return;
        }

        Log("interstitial hidden");
        _lastHidden = RaiseHiddenOffThread(OnInterstitialHiddenEvent, id, _engine.Log);
    }

    // As a device SDK does, from its own thread. Its own method: the lambda's captures would otherwise be
    // allocated on every close, rewarded ones included.
    private static Task RaiseHiddenOffThread(Action<string>? handlers, string id, EngineLog log) =>
        Task.Run(() => EventRaiser.Raise(handlers, id, log));

    private void Load(string adUnitIdentifier, TestAdFormatSettings format, Action onLoaded, Action<int> onFailed)
    {
        var fills = Fills(adUnitIdentifier, format, out var code);
        After(format.LatencySeconds, fills ? onLoaded : () => onFailed(code));
    }

    /// <summary>Draws whether this load fills; the error code a failure answers with.</summary>
    private bool Fills(string adUnitIdentifier, TestAdFormatSettings format, out int code)
    {
        var fills = !TakeFailNextLoad(adUnitIdentifier) && !_settings.NoNetwork && (format.FillRate >= 1 || _random.NextFloat() < format.FillRate);
        code = _settings.NoNetwork ? ERROR_NO_NETWORK : format.LoadErrorCode;
        return fills;
    }

    private bool TakeFailNextLoad(string adUnitIdentifier)
    {
        var fail = FailNextLoad;
        FailNextLoad = false;
        return _failNextLoadOf.Remove(adUnitIdentifier) || fail;
    }
}
