using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.Persistence;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// Daily show caps per ad unit: counts every banner load, interstitial display and rewarded display the SDK
/// reports, wipes the counts when the UTC date changes, hides a banner over its cap, and as a decorator in
/// front of the manager refuses capped shows and reports capped units as not loaded.
/// </summary>
public sealed class AdNetworksManagerCap : AdnetworksManagerExpansionBase<AdNetworksManagerCap>
{
    public const int CAP_DEFAULT = 999999;
    public const float TIME_CHECK_RESET = 120.0f;
    public const string KEY_KEYSCACHELIST = "adnmc_keys";
    public const string KEY_TIME = "adnmc_time";
    private const string LOG_PREFIX = "###ADSCOUNTER ";
    private const string KEY_TIME_STORED = KEY_TIME + "_dt";

    public float timer;

    /// <summary>
    /// Testers' hook: releasing Space moves the last wipe back a day, so the next day check wipes. Off by
    /// default, because Space is the game's main key and caps would never hold for keyboard players.
    /// </summary>
    public bool isDayRollbackKey;
    private List<string>? _keysCache;
    private Action<string>? _onBannerLoaded;
    private Action<string>? _onInterstitialDisplayed;
    private Action<string>? _onRewardedDisplayed;

    protected override string _typeTargetManager => "AdNetworksManager";

    public static void _OnReload()
    {
        _CheckManagerToUse();
        if (Objects.FindFirstObjectOfType<AdNetworksManagerCap>() is { } cap)
        {
            cap.isMainAdsController = true;
        }
    }

    /// <summary>
    /// The counter key of a unit. The whole identifier is kept: keys made of a few of its characters made
    /// different units share one counter.
    /// </summary>
    public static string CounterKey(string? id) => string.IsNullOrEmpty(id) || id.Length < 2 ? "cnt_unknown" : KeyStrings.Join("cnt_", id);

    public int IncrementShowCounter(string id)
    {
        var key = CounterKey(id);
        AddKeyCache(key);
        var value = PlayerPrefsManagerCached.GetInt(key, 0) + 1;
        PlayerPrefsManagerCached.SetInt(key, value);
        return value;
    }

    public int GetShowCounter(string id) => PlayerPrefsManagerCached.GetInt(CounterKey(id), 0);

    public static int GetCap(string id) => AdNetworksHelper.GetRemote(CapRemoteKey(id), CAP_DEFAULT);

    /// <summary>The remote value that caps the unit's shows a day.</summary>
    public static string CapRemoteKey(string id) => KeyStrings.Join("adShowCap_", id);

    /// <summary>Wipes when the UTC date of the last wipe is not today's.</summary>
    public void CheckDay()
    {
        var now = Time.UtcNow;
        if (!PlayerPrefsManager.HasKey(KEY_TIME_STORED))
        {
            // Without a stored start every later check would read "now" again, and counts never be wiped.
            PlayerPrefsManager.SetDateTime(KEY_TIME, now);
            PlayerPrefsManager.Save();
        }

        var last = DateTime.SpecifyKind(PlayerPrefsManager.GetDateTime(KEY_TIME, now), DateTimeKind.Utc);
        CapLog($"{LOG_PREFIX}{last.DayOfYear} != {now.DayOfYear}");

        // Dates, not days of the year: the same day a year later, or a date stored ahead of the clock, is another day too.
        if (last.Date != now.Date)
        {
            Wipe();
        }
    }

    public void Wipe()
    {
        CapLog(LOG_PREFIX + "Wipe");
        LoadKeys();
        foreach (var key in _keysCache!)
        {
            if (key.Length > 0)
            {
                PlayerPrefsManager.DeleteKey(key);
            }
        }

        _keysCache.Clear();
        PlayerPrefsManager.DeleteKey(KEY_KEYSCACHELIST);
        PlayerPrefsManager.SetDateTime(KEY_TIME, Time.UtcNow);
        PlayerPrefsManager.Save();
    }

    public override void ShowBanner(string name, string placement, bool isForced)
    {
        if (AdNetworksManager.instance is not { IsInitialized: true })
        {
            ShowBannerLater(name, placement, isForced);
            return;
        }

        if (ad.GetBanner(name) is not { } unit)
        {
            return;
        }

        var (id, count, cap) = Read(unit.identifier);
        if (count < cap)
        {
            CapLog($"{LOG_PREFIX}Showing banner {id} with counter {count} ... cap: {cap}");
            base.ShowBanner(name, placement, isForced);
        }
        else
        {
            CapLog($"{LOG_PREFIX}Can't show banner {id} cuz cap {cap}");
        }
    }

    public override void ShowInterstitial(string name) => ShowInterstitial(null, name);

    public override void ShowInterstitial(Action? onAdClosed, string identifier)
    {
        if (AdNetworksManager.instance is not { IsInitialized: true })
        {
            return;
        }

        CheckDay();
        if (ad.GetInterstitial(identifier) is not { } unit)
        {
            return;
        }

        var (id, count, cap) = Read(unit.identifier);
        if (count < cap)
        {
            CapLog($"{LOG_PREFIX}Showing inter {id} with counter {count} ... cap: {cap}");
            if (onAdClosed is not null)
            {
                base.ShowInterstitial(onAdClosed, identifier);
            }
            else
            {
                base.ShowInterstitial(identifier);
            }
        }
        else
        {
            CapLog($"{LOG_PREFIX}Can't show inter {id} cuz cap {cap}");
        }
    }

    public override void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError)
    {
        if (AdNetworksManager.instance is not { IsInitialized: true })
        {
            onRewardVideoWatched?.Invoke(false);
            return;
        }

        CheckDay();
        // A refused show still answers: a caller that waits for it (a stopped match) would otherwise wait for ever.
        if (ad.GetRewardedVideo(identifier) is not { } unit)
        {
            onRewardVideoWatched?.Invoke(false);
            return;
        }

        var (id, count, cap) = Read(unit.identifier);
        if (count < cap)
        {
            CapLog($"{LOG_PREFIX}Showing rewardedVideo {id} with counter {count} ... cap: {cap}");
            base.ShowRewardedVideo(onRewardVideoWatched, identifier, isForced, placement, onShowingError);
        }
        else
        {
            CapLog($"{LOG_PREFIX}Can't show rewarded {id} cuz cap {cap}");
            onRewardVideoWatched?.Invoke(false);
        }
    }

    // Its own method: a lambda in ShowBanner would have its captures allocated on every banner show.
    private void ShowBannerLater(string name, string placement, bool isForced) =>
        Coroutines.ActionDelayed(() => ShowBanner(name, placement, isForced), 3f);

    public override bool IsInterstitialLoaded(string name)
    {
        CheckDay();
        if (ad.GetInterstitial(name) is not { } unit)
        {
            return false;
        }

        var (id, count, cap) = Read(unit.identifier);
        if (count < cap)
        {
            return base.IsInterstitialLoaded(name);
        }

        CapLog($"{LOG_PREFIX}Inter {id} not loaded cuz cap {cap}");
        return false;
    }

    public override bool RewardedVideoLoaded(string name)
    {
        CheckDay();
        if (ad.GetRewardedVideo(name) is not { } unit)
        {
            CapLog($"{LOG_PREFIX}CANT FOUND UNIT {name}");
            return false;
        }

        var (id, count, cap) = Read(unit.identifier);
        if (count < cap)
        {
            var loaded = base.RewardedVideoLoaded(name);
            CapLog(loaded ? LOG_PREFIX + "Rewarded is True" : LOG_PREFIX + "Rewarded is False");
            return loaded;
        }

        CapLog($"{LOG_PREFIX}Rewarded {id} not loaded cuz cap {cap}");
        return false;
    }

    public override bool IsRewardedVideoReady(string name) => RewardedVideoLoaded(name);

    protected override void Start()
    {
        CheckDay();
        if (!PlatformServices.HasAdMediation)
        {
            return;
        }

        var sdk = PlatformServices.AdMediation;
        _onBannerLoaded ??= OnBannerLoaded;
        _onInterstitialDisplayed ??= OnInterstitialDisplayed;
        _onRewardedDisplayed ??= OnRewardedDisplayed;
        sdk.OnBannerLoadedEvent += _onBannerLoaded;
        sdk.OnInterstitialDisplayedEvent += _onInterstitialDisplayed;
        sdk.OnRewardedAdDisplayedEvent += _onRewardedDisplayed;
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer > TIME_CHECK_RESET)
        {
            timer = 0f;
            CheckDay();
        }

        if (isDayRollbackKey && Input.GetKeyUp(KeyCode.Space))
        {
            RollBackDay();
        }
    }

    /// <summary>Stores the last wipe as a day ago, so the next day check wipes today's counts.</summary>
    public void RollBackDay()
    {
        CapLog(LOG_PREFIX + "Last wipe moved back a day");
        PlayerPrefsManager.SetDateTime(KEY_TIME, Time.UtcNow.AddDays(-1));
        PlayerPrefsManager.Save();
    }

    protected override void OnDestroy()
    {
        if (PlatformServices.HasAdMediation)
        {
            var sdk = PlatformServices.AdMediation;
            sdk.OnBannerLoadedEvent -= _onBannerLoaded;
            sdk.OnInterstitialDisplayedEvent -= _onInterstitialDisplayed;
            sdk.OnRewardedAdDisplayedEvent -= _onRewardedDisplayed;
        }

        base.OnDestroy();
    }

    // The caps' lines carry their own prefix, not the decorators' label.
    private void CapLog(string line)
    {
        if (isLog)
        {
            Spindle.Engine.Log.Info(line);
        }
    }

    private void CapLog(ref KitLogLine line)
    {
        if (isLog)
        {
            KitLog.Info(ref line);
        }

        line.Dispose();
    }

    private (RedactedIdentifier Id, int Count, int Cap) Read(string identifier) => (AdIdentifiers.Redacted(identifier), GetShowCounter(identifier), GetCap(identifier));

    private void AddKeyCache(string key)
    {
        LoadKeys();
        if (_keysCache!.Contains(key))
        {
            return;
        }

        _keysCache.Add(key);
        PlayerPrefsManager.SetString(KEY_KEYSCACHELIST, string.Join(",", _keysCache).TrimEnd(','));
        PlayerPrefsManager.Save();
    }

    private void LoadKeys() => _keysCache ??= [.. PlayerPrefsManager.GetString(KEY_KEYSCACHELIST, "").Split(',')];

    private void OnBannerLoaded(string id)
    {
        var count = IncrementShowCounter(id);
        var cap = GetCap(id);
        CapLog($"{LOG_PREFIX}Banner {AdIdentifiers.Redacted(id)} showed {count} times! Cap: {cap}");
        if (count > cap)
        {
            CapLog($"{LOG_PREFIX}Hide banner {AdIdentifiers.Redacted(id)} due to its cap! {cap}");
            ad.HideBanner();
        }
    }

    private void OnInterstitialDisplayed(string id) =>
        CapLog($"{LOG_PREFIX}Inter {AdIdentifiers.Redacted(id)} showed {IncrementShowCounter(id)} times! Cap: {GetCap(id)}");

    private void OnRewardedDisplayed(string id) =>
        CapLog($"{LOG_PREFIX}Rewarded {AdIdentifiers.Redacted(id)} showed {IncrementShowCounter(id)} times! Cap: {GetCap(id)}");
}
