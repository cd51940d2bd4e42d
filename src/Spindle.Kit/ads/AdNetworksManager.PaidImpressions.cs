/*
 * Turns the SDK's paid-impression events for four advert formats into one analytics event.
 * SubscribeRevenue attaches a single shared handler, which fills a reused parameter array, passes
 * it through KitExperiments.Tag and logs the result.
 */
using Spindle.Kit.Analytics;
using Spindle.Kit.Platform;

namespace Spindle.Kit.Ads;

// The analytics event sent for every paid impression the SDK reports.
public sealed partial class AdNetworksManager
{
    // Filled again for every impression (the service reads the list during the call only).
    private readonly AnalyticsParameter[] _impression = new AnalyticsParameter[10];
    /// <summary>
    /// Passed by ref to KitExperiments.Tag, so an array can be kept here between impressions.
    /// </summary>
    private AnalyticsParameter[]? _impressionTagged;

    private void SubscribeRevenue()
    {
        // Stays null until the first subscription, which is how UnsubscribeRevenue knows there is
        // nothing to detach.
        _onRevenuePaid ??= OnAdRevenuePaidEvent;
        // Detaching first keeps repeated calls from stacking handlers: two subscriptions would log
        // one impression twice.
        UnsubscribeRevenue();
        Sdk.OnInterstitialRevenuePaidEvent += _onRevenuePaid;
        Sdk.OnRewardedAdRevenuePaidEvent += _onRevenuePaid;
        Sdk.OnBannerRevenuePaidEvent += _onRevenuePaid;
        Sdk.OnMRecRevenuePaidEvent += _onRevenuePaid;
    }

    private void UnsubscribeRevenue()
    {
        if (_onRevenuePaid is null || !PlatformServices.HasAdMediation)
        {
            return;
        }

        Sdk.OnInterstitialRevenuePaidEvent -= _onRevenuePaid;
        Sdk.OnRewardedAdRevenuePaidEvent -= _onRevenuePaid;
        Sdk.OnBannerRevenuePaidEvent -= _onRevenuePaid;
        Sdk.OnMRecRevenuePaidEvent -= _onRevenuePaid;
    }

    private void OnAdRevenuePaidEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (!isSendImpressionEvent)
        {
            return;
        }

        Log("Send ad_impression");
        if (!PlatformServices.HasAnalytics)
        {
            return;
        }

        // The indexes 0 to 9 fill the array's ten slots, so nothing of the previous impression
        // remains. An eleventh parameter needs a longer array, or its assignment throws.
        var p = _impression;
        p[0] = new AnalyticsParameter("ad_platform", "MaxAds");
        p[1] = new AnalyticsParameter("ad_source", adInfo.NetworkName);
        p[2] = new AnalyticsParameter("ad_unit_name", adInfo.AdUnitIdentifier);
        p[3] = new AnalyticsParameter("ad_format", adInfo.AdFormat);
        // The revenue is sent as the SDK reports it, with no conversion, next to the fixed
        // currency below.
        p[4] = new AnalyticsParameter("value", adInfo.Revenue);
        p[5] = new AnalyticsParameter("currency", "USD");
        p[6] = new AnalyticsParameter("precision", adInfo.RevenuePrecision);
        p[7] = new AnalyticsParameter("NetworkPlacement", adInfo.NetworkPlacement);
        p[8] = new AnalyticsParameter("Placement", adInfo.Placement);
        p[9] = new AnalyticsParameter("CreativeIdentifier", adInfo.CreativeIdentifier);
        PlatformServices.Analytics.LogEvent("ad_impression", KitExperiments.Tag(p, ref _impressionTagged));
    }
}
