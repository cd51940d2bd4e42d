/*
 * Takes an interstitial request through its gates in order: adverts enabled, manager initialized
 * with settings, no rewarded video showing. Only then does it look up the unit, copy that unit's
 * ad-break settings to the loading screen and show it.
 */
using Spindle.Kit.AdsOrchestration;

namespace Spindle.Kit.Ads;

// The interstitial show behind the six public forms, and the ad-break settings a full-screen unit hands the screen.
public sealed partial class AdNetworksManager
{
    /// <summary>
    /// A request stopped at a gate returns without calling onAdClosed.
    /// </summary>
    private void _ShowInterstitial(Action? onAdClosed, string identifier, bool isForced)
    {
        Log("Show Interstitial ...");
        if (!AdsEnabled)
        {
            Log("NoAds");
            return;
        }

        if (!IsInitialized || _adsSettingsToUse is not { } settings)
        {
            // May start initialization, but this request is dropped, not queued for later.
            _CheckForceInit();
            Log("Not initialized!");
            return;
        }

        if (settings.rewardedVideoUnits.isShowing)
        {
            Log("Not showing interstitial! (Rewarded is showing now!)");
            return;
        }

        var unit = settings.interstitialUnits.GetAdUnit(identifier);
        // Must come before Show, so the screen already holds this unit's timings.
        CopyAdBreak(unit);
        unit.Show(onAdClosed, isForced, false);
    }

    private static void CopyAdBreak(AdUnitDelayed unit)
    {
        if (LoadingScreenPopup.instance is { } screen)
        {
            screen.isAdsBreak = unit.isShowAdBreakPopup;
            screen.SetTimings(unit.adsBreakingTimingsCurrent);
        }
    }
}
