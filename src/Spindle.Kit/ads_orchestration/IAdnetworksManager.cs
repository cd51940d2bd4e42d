using Spindle.Engine;
using Spindle.Kit.Ads;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>The ads manager's show, hide and query surface, implemented by the manager and the decorators before it.</summary>
public interface IAdnetworksManager
{
    SceneObject sceneObject { get; }

    void HideBanner();

    void ShowBanner(string name, string placement, bool isForced);

    void ShowInterstitial(string name);

    void ShowInterstitial(Action? onAdClosed, string identifier);

    void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError);

    bool IsInterstitialLoaded(string name);

    bool IsRewardedVideoReady(string name);

    bool RewardedVideoLoaded(string name);

    BannerAdUnit? GetBanner(string name);

    InterstitialAdUnit? GetInterstitial(string name);

    RewardedAdUnit? GetRewardedVideo(string name);
}
