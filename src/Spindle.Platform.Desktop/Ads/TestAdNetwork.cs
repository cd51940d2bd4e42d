using System.Globalization;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop;

/// <summary>
/// The ad-mediation SDK on the desktop: loads answer after a latency and fill or fail by the settings,
/// adverts are drawn in the window, and every event the kit subscribes to is raised — the interstitial
/// close from a worker thread, as device SDKs do. Draws come from its own seeded source, so a run with a
/// fixed seed fills and fails the same way every time. Unit identifiers never reach the log.
/// </summary>
public sealed class TestAdNetwork : IAdMediationSdk, IDisposable
{
    public const int ERROR_NO_FILL = 204;
    public const int ERROR_NO_NETWORK = -1009;
    public const int ERROR_DISPLAY_FAILED = -23;
    public const int ERROR_NOT_READY = -24;

    private readonly TestAdNetworkSettings _settings;
    private readonly GameEngine _engine;
    private readonly SeededRandomSource _random;
    private readonly List<(double Due, Action Action)> _pending = [];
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
        Load(adUnitIdentifier, _settings.Interstitial, () =>
        {
            _loadingInterstitials.Remove(adUnitIdentifier);
            _loadedInterstitials.Add(adUnitIdentifier);
            EventRaiser.Raise(OnInterstitialLoadedEvent, adUnitIdentifier, _engine.Log);
        }, code =>
        {
            _loadingInterstitials.Remove(adUnitIdentifier);
            RaiseFailure(OnInterstitialLoadFailedEvent, adUnitIdentifier, code);
        });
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
        Load(adUnitIdentifier, _settings.Rewarded, () =>
        {
            _loadingRewarded.Remove(adUnitIdentifier);
            _loadedRewarded.Add(adUnitIdentifier);
            EventRaiser.Raise(OnRewardedAdLoadedEvent, adUnitIdentifier, _engine.Log);
        }, code =>
        {
            _loadingRewarded.Remove(adUnitIdentifier);
            RaiseFailure(OnRewardedAdLoadFailedEvent, adUnitIdentifier, code);
        });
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

    /// <summary>Every unit the kit has asked for, with its status, for the mediation debugger (identifiers shortened).</summary>
    public IReadOnlyList<string> DescribeUnits()
    {
        var lines = new List<string>(_seen.Count);
        foreach (var (id, format) in _seen)
        {
            lines.Add(FormatName(format) + " " + Redact(id) + ": " + StatusOf(id, format));
        }

        return lines;
    }

    /// <summary>The view the next show of <paramref name="format"/> puts on screen, once built.</summary>
    internal TestAdvertView? ViewOf(TestAdvertFormat format) => format == TestAdvertFormat.Rewarded ? _rewardedView : _interstitialView;

    internal void Tick()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = _engine.Clock.UnscaledTime;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now)
            {
                var action = _pending[i].Action;
                _pending.RemoveAt(i--);
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    _engine.Log.Exception(ex);
                }
            }
        }
    }

    internal void OnAdvertClicked(TestAdvertFormat format, string adUnitIdentifier)
    {
        Log(FormatName(format) + " clicked");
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
            Log(FormatName(view.Format) + " closed, but the close is lost");
            return;
        }

        if (view.Format == TestAdvertFormat.Rewarded)
        {
            Log("rewarded hidden, " + (view.IsRewardEarned ? "watched to the end" : "closed early"));
            EventRaiser.Raise(OnRewardedAdHiddenEvent, id, _engine.Log);
            return;
        }

        Log("interstitial hidden");
        var handlers = OnInterstitialHiddenEvent;
        var log = _engine.Log;
        _lastHidden = Task.Run(() => EventRaiser.Raise(handlers, id, log));
    }

    private static string Redact(string id) => id.Length <= 4 ? "****" : "****" + id[^4..];

    private string StatusOf(string id, TestAdvertFormat format)
    {
        if (Current is { } shown && shown.AdUnitIdentifier == id)
        {
            return "showing";
        }

        return format switch
        {
            TestAdvertFormat.Banner => !_banners.TryGetValue(id, out var view) ? "destroyed"
                : !_bannerLoaded.GetValueOrDefault(id) ? "loading"
                : view.SceneObject.ActiveSelf ? "showing" : "loaded",
            TestAdvertFormat.Interstitial => _loadedInterstitials.Contains(id) ? "loaded" : _loadingInterstitials.Contains(id) ? "loading" : "not loaded",
            _ => _loadedRewarded.Contains(id) ? "loaded" : _loadingRewarded.Contains(id) ? "loading" : "not loaded",
        };
    }

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Count(HashSet<string> set) => Count(set.Count);

    private static string FormatName(TestAdvertFormat format) => format switch
    {
        TestAdvertFormat.Banner => "banner",
        TestAdvertFormat.Interstitial => "interstitial",
        _ => "rewarded",
    };

    private void ShowFullScreen(TestAdvertFormat format, string adUnitIdentifier, string placement)
    {
        var isRewarded = format == TestAdvertFormat.Rewarded;
        var loaded = isRewarded ? _loadedRewarded : _loadedInterstitials;
        if (Current is { IsShown: true } || !loaded.Remove(adUnitIdentifier))
        {
            Log(FormatName(format) + " failed to display: nothing loaded (" + Count(ERROR_NOT_READY) + ")");
            RaiseFailure(isRewarded ? OnRewardedAdFailedToDisplayEvent : OnInterstitialAdFailedToDisplayEvent, adUnitIdentifier, ERROR_NOT_READY);
            return;
        }

        if (_delayNextShowOf.Remove(adUnitIdentifier, out var delay))
        {
            Log(FormatName(format) + " show answers late");
            After(delay, () => Present(format, adUnitIdentifier, placement));
            return;
        }

        Present(format, adUnitIdentifier, placement);
    }

    // The loaded advert has been taken for this show; it displays, fails or is lost.
    private void Present(TestAdvertFormat format, string adUnitIdentifier, string placement)
    {
        var isRewarded = format == TestAdvertFormat.Rewarded;
        var formatSettings = isRewarded ? _settings.Rewarded : _settings.Interstitial;
        var failed = isRewarded ? OnRewardedAdFailedToDisplayEvent : OnInterstitialAdFailedToDisplayEvent;
        if (Current is { IsShown: true })
        {
            Log(FormatName(format) + " failed to display: another advert is on screen (" + Count(ERROR_NOT_READY) + ")");
            RaiseFailure(failed, adUnitIdentifier, ERROR_NOT_READY);
            return;
        }

        if (TakeFailNextDisplay(adUnitIdentifier) || (formatSettings.DisplayFailureRate > 0 && _random.NextFloat() < formatSettings.DisplayFailureRate))
        {
            Log(FormatName(format) + " failed to display (" + Count(formatSettings.DisplayErrorCode) + ")");
            RaiseFailure(failed, adUnitIdentifier, formatSettings.DisplayErrorCode);
            return;
        }

        if (_loseNextShowOf.Remove(adUnitIdentifier) || (_settings.LostShowRate > 0 && _random.NextFloat() < _settings.LostShowRate))
        {
            Log(FormatName(format) + " show lost: no advert and no event");
            return;
        }

        ShownCount++;
        // One view per format, shown again at each show.
        var view = TestAdvertView.Open(this, format, adUnitIdentifier, isRewarded ? _settings.RewardedSeconds : _settings.CloseLockSeconds, isRewarded ? _rewardedView : _interstitialView);
        if (isRewarded)
        {
            _rewardedView = view;
        }
        else
        {
            _interstitialView = view;
        }

        Current = view;
        Log(FormatName(format) + " displayed");
        EventRaiser.Raise(isRewarded ? OnRewardedAdDisplayedEvent : OnInterstitialDisplayedEvent, adUnitIdentifier, _engine.Log);
        PayRevenue(isRewarded ? OnRewardedAdRevenuePaidEvent : OnInterstitialRevenuePaidEvent, formatSettings, adUnitIdentifier, isRewarded ? "REWARDED" : "INTER", placement);
    }

    private void Load(string adUnitIdentifier, TestAdFormatSettings format, Action onLoaded, Action<int> onFailed)
    {
        var fills = !TakeFailNextLoad(adUnitIdentifier) && !_settings.NoNetwork && (format.FillRate >= 1 || _random.NextFloat() < format.FillRate);
        var code = _settings.NoNetwork ? ERROR_NO_NETWORK : format.LoadErrorCode;
        After(format.LatencySeconds, fills ? onLoaded : () => onFailed(code));
    }

    private void PayRevenue(Action<string, MaxAdInfo>? handlers, TestAdFormatSettings format, string adUnitIdentifier, string adFormat, string placement)
    {
        var creative = "creative-" + Count(++_creatives);
        var info = new MaxAdInfo(_settings.NetworkName, adUnitIdentifier, adFormat, format.Revenue, "exact", "test_" + adFormat.ToLowerInvariant(), placement, creative);
        Raise(handlers, adUnitIdentifier, info);
    }

    private void RaiseFailure(Action<string, int>? handlers, string adUnitIdentifier, int code) => Raise(handlers, adUnitIdentifier, code);

    private void Raise<T1, T2>(Action<T1, T2>? handlers, T1 first, T2 second)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T1, T2>)handler)(first, second);
            }
            catch (Exception ex)
            {
                _engine.Log.Exception(ex);
            }
        }
    }

    private void After(double seconds, Action action) => _pending.Add((_engine.Clock.UnscaledTime + seconds, action));

    // Both full-screen views are built with the SDK, hidden, so that no show in play builds one.
    private void PrepareViews()
    {
        if (!_interstitialView.IsAlive())
        {
            _interstitialView = TestAdvertView.Prepare(this, TestAdvertFormat.Interstitial);
        }

        if (!_rewardedView.IsAlive())
        {
            _rewardedView = TestAdvertView.Prepare(this, TestAdvertFormat.Rewarded);
        }
    }

    private void EnsureDriver()
    {
        if (_driver.IsAlive())
        {
            return;
        }

        var host = new SceneObject("TestAdNetwork");
        Objects.DontDestroyOnLoad(host);
        _driver = host.AddComponent<TestAdNetworkDriver>();
        _driver.Network = this;
    }

    // The frame number lets a scripted run (--step, --click) be planned from its log.
    private void Log(string message) => _engine.Log.Info("[TestAdNetwork] " + message + " (frame " + Count((int)_engine.Clock.FrameCount) + ")");

    private bool TakeFailNextLoad(string adUnitIdentifier)
    {
        var fail = FailNextLoad;
        FailNextLoad = false;
        return _failNextLoadOf.Remove(adUnitIdentifier) || fail;
    }

    private bool TakeFailNextDisplay(string adUnitIdentifier)
    {
        var fail = FailNextDisplay;
        FailNextDisplay = false;
        return _failNextDisplayOf.Remove(adUnitIdentifier) || fail;
    }
}
