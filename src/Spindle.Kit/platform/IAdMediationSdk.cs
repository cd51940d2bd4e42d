namespace Spindle.Kit.Platform;

/// <summary>
/// The ad-mediation SDK: start-up, consent, the mediation debugger, banners, interstitials, rewarded
/// adverts and their paid-impression records. Requests are keyed by the ad-unit identifier. Events come on
/// the threads a device SDK uses: the main thread, except where a member says otherwise.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>Raised once the SDK has started, with the consent-dialog state it found.</summary>
    event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    event Action<string>? OnBannerLoadedEvent;

    event Action<string, int>? OnBannerLoadFailedEvent;

    event Action<string>? OnBannerClickedEvent;

    event Action<string>? OnBannerExpandedEvent;

    event Action<string>? OnBannerCollapsedEvent;

    event Action<string, MaxAdInfo>? OnBannerRevenuePaidEvent;

    event Action<string>? OnInterstitialLoadedEvent;

    event Action<string, int>? OnInterstitialLoadFailedEvent;

    event Action<string, int>? OnInterstitialAdFailedToDisplayEvent;

    event Action<string>? OnInterstitialDisplayedEvent;

    event Action<string>? OnInterstitialClickedEvent;

    /// <summary>The interstitial closed. Raised on a worker thread, as device SDKs do.</summary>
    event Action<string>? OnInterstitialHiddenEvent;

    event Action<string, MaxAdInfo>? OnInterstitialRevenuePaidEvent;

    event Action<string>? OnRewardedAdLoadedEvent;

    event Action<string, int>? OnRewardedAdLoadFailedEvent;

    event Action<string>? OnRewardedAdDisplayedEvent;

    event Action<string, int>? OnRewardedAdFailedToDisplayEvent;

    event Action<string>? OnRewardedAdHiddenEvent;

    event Action<string>? OnRewardedAdClickedEvent;

    event Action<string, MaxReward>? OnRewardedAdReceivedRewardEvent;

    event Action<string, MaxAdInfo>? OnRewardedAdRevenuePaidEvent;

    event Action<string, MaxAdInfo>? OnMRecRevenuePaidEvent;

    /// <summary>Starts the SDK; it answers with <see cref="OnSdkInitializedEvent"/>.</summary>
    void InitializeSdk();

    bool IsInitialized();

    void SetHasUserConsent(bool hasUserConsent);

    void ShowMediationDebugger();

    void CreateBanner(string adUnitIdentifier, MaxBannerPosition position);

    void SetBannerWidth(string adUnitIdentifier, float width);

    void SetBannerPlacement(string adUnitIdentifier, string placement);

    void ShowBanner(string adUnitIdentifier);

    void HideBanner(string adUnitIdentifier);

    void DestroyBanner(string adUnitIdentifier);

    void LoadInterstitial(string adUnitIdentifier);

    void ShowInterstitial(string adUnitIdentifier, string placement, string? customData);

    void LoadRewardedAd(string adUnitIdentifier);

    void ShowRewardedAd(string adUnitIdentifier, string placement, string? customData);

    /// <summary>
    /// Whether a full-screen advert's own view is still up. False once it is gone: on a device the app is
    /// back in front. A show displayed and not closed soon after this turns false has lost its close.
    /// An SDK that cannot tell answers true, and only the long close limit ends such a show.
    /// </summary>
    bool IsFullScreenAdOnScreen => true;
}
