/*
 * Forwards banner, interstitial and rewarded calls to the next manager, which the inherited ad
 * property resolves through AdNetworkSelector. A concrete decorator, such as AdNetworksManagerCap,
 * overrides a method to add its rule and calls base to continue down the chain. AwakeSingleton
 * lets the base class look for the next target first, and only then may the decorator become
 * AdNetworksManager.Current.
 */
using System.Diagnostics.CodeAnalysis;
using Spindle.Engine;
using Spindle.Kit.Ads;

namespace Spindle.Kit.AdsOrchestration;

/// <summary>
/// A decorator in front of the ads manager: every operation goes on to the next manager unchanged unless a
/// concrete decorator overrides it. With <see cref="isMainAdsController"/> it registers itself as the current manager.
/// </summary>
public abstract class AdnetworksManagerExpansionBase<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : AdNetworkSelectorExtensionBase<T>, IAdnetworksManager
    where T : AdnetworksManagerExpansionBase<T>
{
    /// <summary>
    /// Read only in AwakeSingleton, so setting it later does not register the decorator.
    /// </summary>
    public bool isMainAdsController;
    public bool isLog = true;

    public virtual string logPrefix => "AdExp";

    public SceneObject sceneObject => SceneObject;

    public virtual void HideBanner() => ad.HideBanner();

    public virtual BannerAdUnit? GetBanner(string name) => ad.GetBanner(name);

    public virtual InterstitialAdUnit? GetInterstitial(string name) => ad.GetInterstitial(name);

    public virtual RewardedAdUnit? GetRewardedVideo(string name) => ad.GetRewardedVideo(name);

    public virtual bool IsInterstitialLoaded(string name) => ad.IsInterstitialLoaded(name);

    /// <summary>
    /// Forwarded apart from RewardedVideoLoaded, so a rule put in one does not cover the other.
    /// </summary>
    public virtual bool IsRewardedVideoReady(string name) => ad.IsRewardedVideoReady(name);

    public virtual bool RewardedVideoLoaded(string name) => ad.RewardedVideoLoaded(name);

    public virtual void ShowBanner(string name, string placement, bool isForced) => ad.ShowBanner(name, placement, isForced);

    /// <summary>
    /// The two overloads do not call each other here, so a decorator that restricts interstitials
    /// must cover both; AdNetworksManagerCap does so by sending this one through the callback
    /// overload with null.
    /// </summary>
    public virtual void ShowInterstitial(string name) => ad.ShowInterstitial(name);

    public virtual void ShowInterstitial(Action? onAdClosed, string identifier) => ad.ShowInterstitial(onAdClosed, identifier);

    public virtual void ShowRewardedVideo(Action<bool>? onRewardVideoWatched, string identifier, bool isForced, string placement, Action? onShowingError) =>
        ad.ShowRewardedVideo(onRewardVideoWatched, identifier, isForced, placement, onShowingError);

    protected override void AwakeSingleton()
    {
        base.AwakeSingleton();
        if (isMainAdsController)
        {
            AdNetworksManager.Current = this;
        }
    }

    protected void Log(string msg)
    {
        if (isLog)
        {
            Spindle.Engine.Log.Info("###" + logPrefix + " decorator  :" + msg);
        }
    }
}
